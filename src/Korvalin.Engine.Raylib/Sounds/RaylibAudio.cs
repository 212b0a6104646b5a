/*
 * Plays engine voices through raylib, with the voice itself carrying its native handle in
 * BackendData. Start loads the clip's sound if needed, makes an alias, stores it on the voice and
 * plays it; Update and Stop find it there and do nothing for a voice without one. Update must be
 * called regularly, since it carries volume, pitch and pan changes to the alias and also restarts
 * loops.
 */
using System.Runtime.InteropServices;
using Korvalin.Engine.Content;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Sounds;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib.Sounds;

/// <summary>
/// Makes a host's voices audible through raylib: one loaded sound per clip, one alias per playing voice so that
/// copies overlap. Without a sound device it logs once and stays silent.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Logger _log;
    private bool _disposed;

    public RaylibAudio(Logger log)
    {
        _log = log;
        RL.InitAudioDevice();
        Available = RL.IsAudioDeviceReady();
        if (!Available) _log.Warning("[Audio] No sound device; the game runs silently.");
    }

    public bool Available { get; }

    public void Start(AudioVoice voice)
    {
        if (!Available || _disposed || voice.Clip.Samples.Length == 0) return;
        var alias = RL.LoadSoundAlias(SoundFor(voice.Clip));
        voice.BackendData = alias;
        Apply(voice, alias);
        RL.PlaySound(alias);
    }

    public void Update(AudioVoice voice)
    {
        if (voice.BackendData is not Sound alias) return;
        Apply(voice, alias);
        // Looping is done here: an alias that has run out is played again at the next Update.
        if (voice.Loop && !RL.IsSoundPlaying(alias)) RL.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.BackendData is not Sound alias) return;
        // Cleared before unloading, so a second Stop or a late Update finds no alias and returns.
        voice.BackendData = null;
        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
    }

    /// <summary>
    /// Pan maps from -1, 0 and 1 to 1, 0.5 and 0; pitch is held within 0.05 to 4.
    /// </summary>
    private static void Apply(AudioVoice voice, Sound alias)
    {
        RL.SetSoundVolume(alias, voice.EffectiveVolume);
        RL.SetSoundPitch(alias, Math.Clamp(voice.Pitch, 0.05f, 4f));
        // Raylib's pan runs from 1 (left) to 0 (right).
        RL.SetSoundPan(alias, Math.Clamp(0.5f - (voice.Pan * 0.5f), 0, 1));
    }

    private unsafe Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var handle = GCHandle.Alloc(clip.Samples, GCHandleType.Pinned);
        try
        {
            // SampleCount is per channel: 88200 interleaved stereo values make 44100. The Max
            // keeps a channel count of zero from dividing by zero.
            var wave = new Wave
            {
                SampleCount = (uint)(clip.Samples.Length / Math.Max(1, clip.Channels)),
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = (void*)handle.AddrOfPinnedObject(),
            };
            s = RL.LoadSoundFromWave(wave);
        }
        finally
        {
            handle.Free();
        }
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Available) return;
        // Sounds are unloaded while the device is still open, and closing it comes last.
        foreach (var s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
    }
}
