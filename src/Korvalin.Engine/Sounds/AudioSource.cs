using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Sounds;

/// <summary>
/// Plays a clip at its object's position: looping or once, with volume and pitch, and one-shots laid over it.
/// Time runs unscaled (a paused game still finishes its sounds) at the source's pitch.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? Clip;

    public float Volume = 1;

    public float Pitch = 1;

    public bool Loop;

    public bool PlayOnAwake = true;

    public bool Mute;

    /// <summary>0 flat, 1 fully positional.</summary>
    public float SpatialBlend;

    /// <summary>Full volume up to this distance from the listener; it falls off beyond.</summary>
    public float MinDistance = 1;

    public float MaxDistance = 500;

    private AudioVoice? _voice;

    /// <summary>The main clip is sounding (one-shots do not count).</summary>
    public bool IsPlaying => _voice is { IsPlaying: true };

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => _voice?.Time ?? 0;
        set
        {
            if (_voice is not null && Clip is not null) _voice.Time = Math.Clamp(value, 0, Clip.Length);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    public void Play()
    {
        if (Host is null || Clip is null) return;
        var system = AudioSystem.Of(Host);
        if (_voice is not null) system.StopVoice(_voice);
        _voice = system.StartVoice(this, Clip, 1, false);
    }

    public void Stop()
    {
        if (_voice is null || Host is null) return;
        AudioSystem.Of(Host).StopVoice(_voice);
        _voice = null;
    }

    /// <summary>Plays a clip once on top of whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (Host is null || clip is null) return;
        AudioSystem.Of(Host).StartVoice(this, clip, volumeScale, true);
    }

    private void StopAll()
    {
        if (Host is null) return;
        AudioSystem.Of(Host).StopSource(this);
        _voice = null;
    }

    internal void VoiceEnded(AudioVoice voice)
    {
        if (_voice == voice) _voice = null;
    }
}
