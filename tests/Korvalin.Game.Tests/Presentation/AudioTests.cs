using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Sounds;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation;

namespace Korvalin.Game.Tests.Presentation;

public sealed class AudioTests : IDisposable
{
    private const string Tone = "test tone";
    private readonly PresentationHost _game = new();
    private readonly Audio _audio;

    public AudioTests()
    {
        _game.Run(() =>
        {
            // One second exactly, so lifetimes are easy to read.
            var clip = new AudioClip(new short[1000], 1000, 1) { Name = "Audio/" + Tone };
            _game.Host.Resources.Add("Audio/" + Tone, clip);
        });
        _audio = _game.Run(() => new GameObject("Audio").AddComponent<Audio>());
    }

    public void Dispose() => _game.Dispose();

    private IReadOnlyList<PlayedSound> Played => _game.Run(() => AudioSystem.Of(_game.Host).Played);

    private static string Short(string name) => name[(name.LastIndexOf('/') + 1)..];

    [Theory]
    [InlineData("select 1", new[] { "select 1" })]
    [InlineData("break", new[] { "break 1", "break 2" })]
    [InlineData("demolition", new[] { "demolition 1", "demolition 2", "demolition 3" })]
    [InlineData("jumpdrive charging up", new[] { "jumpdrive charging up" })]
    public void A_name_selects_every_shipped_clip_that_contains_it(string id, string[] expected)
    {
        var names = _game.Run(() => _audio.Select(id)).Select(c => Short(c.Name)).Order(StringComparer.Ordinal);
        Assert.Equal(expected, names);
    }

    [Fact]
    public void Playing_a_group_many_times_plays_only_its_clips_and_reaches_each()
    {
        _game.Run(() =>
        {
            for (var i = 0; i < 40; i++) _audio.PlayAtPosition("hit", new Vector2(1, 1), true);
        });
        var names = Played.Select(p => Short(p.ClipName)).ToHashSet();
        Assert.Equal(["hit 1", "hit 2"], names.Order(StringComparer.Ordinal));
        Assert.Empty(_game.Run(() => _audio.Select("no such sound")));
        _game.Run(() => _audio.Play("no such sound"));
        Assert.Equal(40, Played.Count);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("false", true)]
    [InlineData("False", false)]
    public void Sound_effects_are_on_unless_the_setting_is_False(string? setting, bool plays)
    {
        _game.Run(() =>
        {
            if (setting is not null) _game.Host.Preferences.SetString(Audio.SoundEffectsKey, setting);
            _audio.Play("select 1");
            _audio.PlayAtPosition("laser", new Vector2(4, 0), true);
        });
        Assert.Equal(plays ? 2 : 0, Played.Count);
        Assert.Equal(plays, _game.Run(() => Audio.SoundEffectsOn(_game.Host)));
    }

    [Fact]
    public void A_clip_still_sounding_plays_again_on_a_temporary_source_that_lives_length_over_pitch()
    {
        var first = _game.Run(() =>
        {
            _audio.PlayAtPosition(Tone, new Vector2(2, 0), false);
            _audio.PlayAtPosition(Tone, new Vector2(3, 0), true);
            return _audio.AudioSources.Single();
        });
        var temporary = _game.Run(() => _audio.Transform.Find(Tone + " (Temp)")!.GameObject.GetComponent<AudioSource>()!);
        Assert.True(first.IsPlaying);
        Assert.True(temporary.IsPlaying);
        Assert.InRange(temporary.Pitch, 0.7f, 1.3f);
        Assert.Single(_audio.AudioSources);

        var lifetime = 1 / temporary.Pitch;
        _game.Host.RunFrames((int)MathF.Floor(lifetime * 100) - 2);
        Assert.False(temporary.IsDestroyed);
        _game.Host.RunFrames(4);
        Assert.True(temporary.IsDestroyed);
    }

    [Theory]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 1f)]
    [InlineData(1.25f, 0.8f)]
    [InlineData(0f, 20f)]
    [InlineData(float.NaN, 1f)]
    public void Temporary_lifetime_is_length_over_pitch_and_always_finite(float pitch, float seconds) =>
        Assert.Equal(seconds, Audio.TemporaryLifetime(new AudioClip(new short[1000], 1000, 1), pitch), 3);

    [Fact]
    public void An_idle_pooled_source_is_reused_and_moved()
    {
        _game.Run(() => _audio.PlayAtPosition(Tone, new Vector2(2, 0), false));
        _game.Host.RunFrames(110);
        _game.Run(() => _audio.PlayAtPosition(Tone, new Vector2(-5, 6), false));
        var source = Assert.Single(_audio.AudioSources);
        Assert.True(source.IsPlaying);
        Assert.Equal(new Vector2(-5, 6), source.Transform.Position);
        Assert.Null(_game.Run(() => _audio.Transform.Find(Tone + " (Temp)")));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, -4f, 1f)]
    public void A_sound_at_the_origin_is_flat_and_elsewhere_positional(float x, float y, float blend)
    {
        _game.Run(() => _audio.PlayAtPosition(Tone, new Vector2(x, y), false));
        var source = Assert.Single(_audio.AudioSources);
        Assert.Equal(blend, source.SpatialBlend);
        Assert.Equal(new Vector2(x, y), source.Transform.Position);
        if (blend > 0) Assert.Equal(3, source.MinDistance);
        Assert.Equal(Tone, source.GameObject.Name);
        Assert.Same(_audio.Transform, source.Transform.Parent);
    }

    [Fact]
    public void Stop_stops_the_pooled_source_but_not_its_temporary_copy()
    {
        _game.Run(() =>
        {
            _audio.Play(Tone);
            _audio.Play(Tone);
            _audio.Stop(Tone);
        });
        var temporary = _game.Run(() => _audio.Transform.Find(Tone + " (Temp)")!.GameObject.GetComponent<AudioSource>()!);
        Assert.False(_audio.AudioSources.Single().IsPlaying);
        Assert.True(temporary.IsPlaying);
        _game.Run(() => _audio.Stop("test"));
        Assert.True(temporary.IsPlaying);
    }

    [Fact]
    public void Audio_buttons_click_on_buttons_and_on_every_toggle_change()
    {
        var (button, toggle) = _game.Run(() =>
        {
            var canvas = UiFactory.Canvas();
            var b = UiFactory.Button(canvas.Rect, "Press");
            b.UiRect.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(200, 60));
            AudioButton.Attach(b);
            var t = UiFactory.Toggle(canvas.Rect, "Switch");
            t.UiRect.Place(new Vector2(0, 0), new Vector2(20, 120), new Vector2(260, 44));
            AudioButton.Attach(t, "select 3");
            return (b, t);
        });
        _game.Host.RunFrames(1);
        _game.Click(_game.Center(button.UiRect));
        _game.Click(_game.Center(toggle.UiRect));
        _game.Click(_game.Center(toggle.UiRect));
        Assert.Equal(["select 1", "select 3", "select 3"], Played.Select(p => Short(p.ClipName)));
    }
}
