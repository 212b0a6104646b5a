/*
 * Keeps the list of playing voices and passes each start, update and stop to the backend, if there
 * is one. StartVoice works out volume and pan, records the sound and adds the voice. LateFrame
 * then moves the voices on, wraps or ends those past their clip and refreshes the others. Voices
 * finish through End, which also tells the source so that it can let go of its voice.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Sounds;

/// <summary>
/// The sounds of one host: the voices playing now, a record of what was started (read by tests), master volume
/// and mute. Voices advance by unscaled time × pitch after late updates and end when a non-looping clip is over.
/// A backend, when present, makes them audible; without one everything else works the same.
/// </summary>
public sealed class AudioSystem : IHostSystem, IDisposable
{
    private readonly Host _host;
    private readonly List<AudioVoice> _voices = [];
    private readonly List<PlayedSound> _played = [];
    private long _nextId;
    private IAudioBackend? _backend;

    private AudioSystem(Host host) => _host = host;

    public int Order => 300;

    /// <summary>The host's audio system, added on first use.</summary>
    public static AudioSystem Of(Host host) => host.GetSystem<AudioSystem>() ?? host.AddSystem(new AudioSystem(host));

    public float MasterVolume { get; set; } = 1;

    /// <summary>Silences everything; plays are still recorded.</summary>
    public bool Mute { get; set; }

    /// <summary>How many entries <see cref="Played"/> keeps (oldest dropped first).</summary>
    public int RecordCapacity { get; set; } = 10_000;

    public AudioListener? Listener { get; internal set; }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    public IReadOnlyList<PlayedSound> Played => _played;

    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            // Voices outlive a change of backend: the old one stops them and the new one starts
            // them, while their Time is untouched. The setter does not dispose the old backend;
            // Dispose handles only the current one.
            if (_backend is not null)
                foreach (var v in _voices) _backend.Stop(v);
            _backend = value;
            if (_backend is not null)
                foreach (var v in _voices) _backend.Start(v);
        }
    }

    public void ClearRecord() => _played.Clear();

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        var voice = new AudioVoice(++_nextId, source, clip, volumeScale, oneShot) { StartFrame = _host.Clock.FrameCount };
        // Must come first, because the silent flag and the backend's start depend on the effective
        // volume.
        Refresh(voice);
        var silent = voice.EffectiveVolume <= 0;
        if (_played.Count >= RecordCapacity) _played.RemoveAt(0);
        _played.Add(new PlayedSound(clip.Name, source.Transform.Position, source.Volume * volumeScale, source.Pitch, _host.Clock.FrameCount, voice.Loop, oneShot, silent));
        _voices.Add(voice);
        _backend?.Start(voice);
        return voice;
    }

    internal void StopVoice(AudioVoice voice)
    {
        // A voice already removed is ignored, so stopping it twice does not call End again.
        if (!_voices.Remove(voice)) return;
        End(voice);
    }

    internal void StopSource(AudioSource source)
    {
        // Runs backwards because RemoveAt shifts the later entries.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source != source) continue;
            _voices.RemoveAt(i);
            End(v);
        }
    }

    private void End(AudioVoice voice)
    {
        voice.IsPlaying = false;
        _backend?.Stop(voice);
        // The source clears its reference only if it holds this voice, so the end of a one-shot
        // leaves the main clip alone.
        voice.Source?.VoiceEnded(voice);
    }

    void IHostSystem.LateFrame() => Advance(_host.Clock.UnscaledDeltaTime);

    private void Advance(float dt)
    {
        var frame = _host.Clock.FrameCount;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source is { IsDestroyed: true })
            {
                _voices.RemoveAt(i);
                End(v);
                continue;
            }
            // A voice started in frame 10 first moves in frame 11, so its opening is not skipped.
            // A negative pitch counts as 0 and holds the time still.
            if (v.StartFrame < frame) v.Time += dt * MathF.Max(0, v.Pitch);
            var length = v.Clip.Length;
            if (v.Time >= length)
            {
                if (v.Loop && length > 0)
                {
                    // The remainder keeps the overshoot: 2.1 seconds into a clip of 2 continues at
                    // 0.1. Clips of zero length end instead, as the remainder would be NaN.
                    v.Time %= length;
                }
                else
                {
                    _voices.RemoveAt(i);
                    End(v);
                    continue;
                }
            }
            Refresh(v);
            _backend?.Update(v);
        }
    }

    /// <summary>Volume and pan from the source, master volume, mute and the distance to the listener.</summary>
    private void Refresh(AudioVoice v)
    {
        var s = v.Source;
        if (s is null)
        {
            v.EffectiveVolume = Mute ? 0 : MasterVolume * v.VolumeScale;
            return;
        }
        // The source's product is clamped before the master volume applies: 0.8 × 2 counts as 1,
        // and a master of 0.5 then gives 0.5.
        var volume = Mute || s.Mute ? 0 : Math.Clamp(s.Volume * v.VolumeScale, 0, 1) * Math.Clamp(MasterVolume, 0, 1);
        var pan = 0f;
        if (s.SpatialBlend > 0 && Listener is { IsDestroyed: false } listener)
        {
            var offset = s.Transform.Position - listener.Transform.Position;
            var d = offset.Length();
            // The lower bound keeps the divisor of the pan above zero.
            var min = MathF.Max(0.01f, s.MinDistance);
            var falloff = d <= min ? 1 : d >= s.MaxDistance ? 0 : min / d;
            var blend = Math.Clamp(s.SpatialBlend, 0, 1);
            // With a minimum of 1, a distance of 4 gives a falloff of 0.25; a blend of 0.5 then
            // scales the volume by 0.5 + 0.125 = 0.625.
            volume *= 1 - blend + (blend * falloff);
            // Dividing by at least four times the minimum draws near sounds to the centre: with a
            // minimum of 1 and a unit Right, a sound 1 to the right pans 0.25 and one 8 to the
            // right pans 1, before the blend.
            pan = d > 0 ? Math.Clamp(Vector2.Dot(offset, listener.Transform.Right) / MathF.Max(d, min * 4), -1, 1) * blend : 0;
        }
        v.EffectiveVolume = volume;
        v.Pan = pan;
    }

    public void Dispose()
    {
        // Voices end while the backend is still there to stop them, and only then is it disposed.
        foreach (var v in _voices.ToArray()) End(v);
        _voices.Clear();
        if (_backend is IDisposable d) d.Dispose();
        _backend = null;
    }
}
