using System.Numerics;

namespace Korvalin.Engine.Sounds;

/// <summary>A record of one started playback, for tests and diagnostics.</summary>
public readonly record struct PlayedSound(string ClipName, Vector2 Position, float Volume, float Pitch, long Frame, bool Loop, bool OneShot, bool Silent);
