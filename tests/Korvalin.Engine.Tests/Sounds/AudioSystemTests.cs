/*
 * Checks the audio system without any sound device, through its list of plays, its list of live
 * voices and a backend that writes down its calls. Played keeps a record of each start, while
 * Voices holds only what is still sounding and shrinks as clips end. Time is moved on by running
 * the host, so a test starts a source, runs some seconds or frames, then looks at both lists. Clip
 * and Source make the silent clips and the sources that most tests need.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Sounds;

namespace Korvalin.Engine.Tests.Sounds;

public class AudioSystemTests
{
    /// <summary>
    /// Silent mono samples at 1000 a second, so the length in seconds decides the number of
    /// samples: 0.2 gives 200.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(new short[(int)(seconds * 1000)], 1000, 1) { Name = name };

    private static AudioSource Source(AudioClip? clip, bool loop = false, float pitch = 1)
    {
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        // Turned off so that a test decides itself when a voice starts, and Played and Voices hold
        // only what it asked for.
        s.PlayOnAwake = false;
        s.Clip = clip;
        s.Loop = loop;
        s.Pitch = pitch;
        return s;
    }

    [Fact]
    public void A_one_shot_is_recorded_with_its_clip_position_volume_and_pitch()
    {
        using var host = new HeadlessHost();
        host.RunFrames(3);
        host.Run(() =>
        {
            var s = Source(null, pitch: 1.25f);
            s.Transform.Position = new Vector2(4, -2);
            s.Volume = 0.5f;
            s.PlayOneShot(Clip("laser", 0.2f), 0.8f);
        });
        var played = Assert.Single(AudioSystem.Of(host).Played);
        // The volume is the source's 0.5 times the shot's 0.8. The frame is 3 because three frames
        // ran first. Halving is exact in floating point, so 0.4 can be compared without a
        // tolerance.
        Assert.Equal(("laser", new Vector2(4, -2), 0.4f, 1.25f, 3L, true), (played.ClipName, played.Position, played.Volume, played.Pitch, played.Frame, played.OneShot));
        Assert.False(played.Silent);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, 2f)]
    [InlineData(0.5f, 0.5f)]
    public void A_clip_ends_after_its_length_divided_by_pitch_of_unscaled_time(float length, float pitch)
    {
        using var host = new HeadlessHost();
        // Game time is stopped, so the clip can end only if sounds run on unscaled time.
        host.Clock.TimeScale = 0;
        var s = host.Run(() => Source(Clip("break 1", length), pitch: pitch));
        s.Play();
        var seconds = length / pitch;
        // Checks at 90% and at 110% of the expected time bracket the end. A 1-second clip at pitch
        // 2 should last 0.5 seconds: it still plays at 0.45 and is over at 0.55.
        host.RunSeconds(seconds * 0.9f);
        Assert.True(s.IsPlaying);
        host.RunSeconds(seconds * 0.2f);
        Assert.False(s.IsPlaying);
        Assert.Empty(AudioSystem.Of(host).Voices);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        using var host = new HeadlessHost();
        var s = host.Run(() => Source(Clip("thruster loop", 0.5f), loop: true));
        s.Play();
        host.RunSeconds(1.3f);
        Assert.True(s.IsPlaying);
        // 1.3 seconds are two full loops of 0.5 plus 0.3. The margin of 0.05 allows for time that
        // advances in whole frames.
        Assert.InRange(s.Time, 0.25f, 0.35f);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_without_cutting_it()
    {
        using var host = new HeadlessHost();
        var s = host.Run(() => Source(Clip("beam", 1f)));
        s.Play();
        s.PlayOneShot(Clip("laser", 0.1f));
        s.PlayOneShot(Clip("laser", 0.1f));
        Assert.Equal(3, AudioSystem.Of(host).Voices.Count);
        // Long enough for both 0.1-second shots to end, but not the 1-second clip, so one voice of
        // the three is left.
        host.RunSeconds(0.3f);
        Assert.True(s.IsPlaying);
        Assert.Single(AudioSystem.Of(host).Voices);
    }

    [Fact]
    public void Muted_plays_are_recorded_but_silent()
    {
        using var host = new HeadlessHost();
        var audio = AudioSystem.Of(host);
        audio.Mute = true;
        var s = host.Run(() => Source(Clip("select 1", 1f)));
        s.Play();
        var record = Assert.Single(audio.Played);
        // Muting does not stop a play from starting: the voice exists and runs at volume 0, so it
        // can be heard again once the mute is lifted.
        Assert.True(record.Silent);
        Assert.Equal(0, Assert.Single(audio.Voices).EffectiveVolume);
        audio.Mute = false;
        // A frame runs before the check, so that the live voice can take up the changed mute
        // setting.
        host.RunFrames(1);
        Assert.Equal(1, audio.Voices[0].EffectiveVolume);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_object_and_destroying_it_ends_the_sound()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        // Set before the object exists, so that its start is not missed.
        AudioSystem.Of(host).Backend = backend;
        var go = host.Run(() =>
        {
            var o = new GameObject("engine");
            var s = o.AddComponent<AudioSource>();
            s.Clip = Clip("drill loop", 1);
            s.Loop = true;
            // The component was added before it had a clip, so there was nothing to play then.
            // Switching it off and on with the clip in place triggers the play on awake, and
            // exactly one start is expected.
            s.Enabled = false;
            s.Enabled = true;
            return o;
        });
        Assert.Equal(["start drill loop"], backend.Events);
        host.Run(() => EngineObject.Destroy(go));
        // Destroy takes effect at the end of a frame, so one has to run before the voice is
        // stopped.
        host.RunFrames(1);
        Assert.Equal("stop drill loop", backend.Events[^1]);
        Assert.Empty(AudioSystem.Of(host).Voices);
    }

    [Fact]
    public void Positional_sounds_fade_with_distance_from_the_listener()
    {
        using var host = new HeadlessHost();
        var (near, far) = host.Run(() =>
        {
            new GameObject("listener").AddComponent<AudioListener>();
            var n = Source(Clip("hit 1", 5));
            n.SpatialBlend = 1;
            n.MinDistance = 3;
            n.Transform.Position = new Vector2(2, 0);
            var f = Source(Clip("hit 2", 5));
            f.SpatialBlend = 1;
            f.MinDistance = 3;
            f.Transform.Position = new Vector2(-30, 0);
            n.Play();
            f.Play();
            return (n, f);
        });
        host.RunFrames(2);
        var voices = AudioSystem.Of(host).Voices;
        var nearVoice = voices.Single(v => v.Source == near);
        var farVoice = voices.Single(v => v.Source == far);
        Assert.Equal(1, nearVoice.EffectiveVolume, 3);
        // Full volume holds up to the minimum distance of 3, which covers the near source at 2.
        // Beyond that it falls as minimum over distance: 3 / 30 = 0.1.
        Assert.Equal(0.1f, farVoice.EffectiveVolume, 3);
        // Pan takes the sign of the side the source is on: negative to the left of the listener,
        // positive to the right.
        Assert.True(farVoice.Pan < 0 && nearVoice.Pan > 0);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        public List<string> Events { get; } = [];

        public void Start(AudioVoice voice) => Events.Add("start " + voice.Clip.Name);

        /// <summary>
        /// Left out of the log, so Events holds starts and stops alone and its last entry can be
        /// checked after frames have run.
        /// </summary>
        public void Update(AudioVoice voice)
        {
        }

        public void Stop(AudioVoice voice) => Events.Add("stop " + voice.Clip.Name);
    }
}
