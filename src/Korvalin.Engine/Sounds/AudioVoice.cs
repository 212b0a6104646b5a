using System.Numerics;
using Korvalin.Engine.Content;

namespace Korvalin.Engine.Sounds;

/// <summary>One sounding playback: a source's clip, or a one-shot laid over it. The backend mirrors each voice.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(long id, AudioSource? source, AudioClip clip, float volumeScale, bool oneShot)
    {
        Id = id;
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
    }

    public long Id { get; }

    public AudioSource? Source { get; }

    public AudioClip Clip { get; }

    public bool IsOneShot { get; }

    /// <summary>Extra factor of a one-shot on top of the source's volume.</summary>
    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    public bool Loop => !IsOneShot && Source is { Loop: true };

    public float Pitch => Source?.Pitch ?? 1;

    public bool IsPlaying { get; internal set; } = true;

    /// <summary>Volume after the source, the one-shot scale, the master volume, muting and distance.</summary>
    public float EffectiveVolume { get; internal set; }

    /// <summary>Left −1 .. right 1.</summary>
    public float Pan { get; internal set; }

    public Vector2 Position => Source?.Transform.Position ?? Vector2.Zero;

    /// <summary>Frame in which it started; it advances from the next frame on.</summary>
    internal long StartFrame { get; init; }

    /// <summary>Backend's handle (a native sound), opaque to the engine.</summary>
    public object? BackendData { get; set; }
}
