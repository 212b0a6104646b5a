using Korvalin.Engine.Scenes;

namespace Korvalin.Game.Presentation.DebugTools;

/// <summary>A console command: its name, a one-line help text, what it does, and the scene it belongs to (none: the whole run).</summary>
public sealed record DebugCommand(string Name, string Help, Action<string[]> Handler, Scene? Scene);
