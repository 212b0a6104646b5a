/*
 * Checks where the radar places its markers, when it drops them, and how long nametag bubbles
 * stay. The constructor builds one OnlineFlight on a headless host, and the tests then move
 * targets or send chat and run frames or seconds to let the result appear. Radar tests work on the
 * flight's minimap, while tag tests get a fresh Nametag from MakeTag.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Minimap;
using Korvalin.Game.Presentation.Nametags;
using Korvalin.Game.Tests.Flight;

namespace Korvalin.Game.Tests.Network;

public sealed class RadarAndTagTests : IDisposable
{
    private readonly HeadlessHost _host = new(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));
    private readonly OnlineFlight _online;

    public RadarAndTagTests()
    {
        _online = _host.Run(() =>
        {
            // The camera is made and tagged as the main one before the flight is built, so it is
            // already there for anything that looks it up.
            new GameObject("Camera").AddComponent<Korvalin.Engine.Rendering.Camera>().GameObject.Tag = Korvalin.Engine.Rendering.Camera.MainCameraTag;
            return OnlineFlight.Build(_host, null, null);
        });
        _host.RunFrames(1);
    }

    private MinimapManager Radar => _online.Minimap!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_far_marker_hugs_the_border_and_one_without_flags_sits_at_its_true_offset()
    {
        var (core, station) = _host.Run(() => (new GameObject("Core").Transform, new GameObject("Station").Transform));
        _host.Run(() => station.Position = new Vector2(0, 200));
        var hugging = _host.Run(() => Radar.AddStation(station)!);
        var plain = _host.Run(() =>
        {
            var marker = Radar.AddPlayer(station)!;
            // With the flag off, this marker is not held at the border, so both behaviours can be
            // compared for one target.
            marker.HugBorderByTransparency = false;
            return marker;
        });
        _host.Run(() => Radar.SetTarget(core));
        _host.RunFrames(2);

        var width = Radar.Container!.Width;
        // The furthest a hugging marker may go: half the panel's width, less half the marker's own
        // width and the border gap, so the whole icon stays inside.
        var limit = (width / 2) - (hugging.RectTransform.SizeDelta.X / 2) - Radar.MinBorderDistance;
        // The station is 200 units up in the world, yet its marker has a negative y, because the
        // panel's y runs the other way.
        Assert.Equal(new Vector2(0, -limit), hugging.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(0, -200 / width * Radar.Scaling), plain.RectTransform.AnchoredPosition);
        Assert.True(Radar.Overlay!.IsOpen);
    }

    [Fact]
    public void A_marker_goes_the_frame_after_its_target()
    {
        var (core, other) = _host.Run(() => (new GameObject("Core").Transform, new GameObject("Other").Transform));
        _host.Run(() =>
        {
            Radar.SetTarget(core);
            Radar.AddPlayer(other);
        });
        // One frame runs with the target alive before it is destroyed, so the test covers the
        // removal of a marker already in use.
        _host.RunFrames(1);
        _host.Run(() => EngineObject.Destroy(other.GameObject));
        _host.RunFrames(2);

        Assert.Empty(Radar.Elements);
    }

    /// <summary>
    /// A bubble stays 2 seconds plus 0.15 for each character shown, the ellipsis included. From 31
    /// characters 30 are kept and 3 dots added: 2 + 33 × 0.15 = 6.95. Four characters give 2.6.
    /// </summary>
    [Theory]
    [InlineData(31, 33, 6.95f)]
    [InlineData(4, 4, 2.6f)]
    public void A_bubble_shows_at_most_30_characters_and_stays_by_its_length(int length, int shown, float seconds)
    {
        var tag = MakeTag();
        _host.Run(() => tag.ChatMessage(new string('a', length)));

        Assert.Equal(shown, tag.ChatMessageText.Length);
        // Looks 0.1 seconds before the end and again 0.1 seconds after it, which pins the delay
        // from both sides.
        _host.RunSeconds(seconds - 0.1f);
        Assert.Equal(shown, tag.ChatMessageText.Length);
        _host.RunSeconds(0.2f);
        Assert.Equal("", tag.ChatMessageText);
    }

    [Fact]
    public void A_new_message_replaces_the_bubble_and_restarts_the_delay()
    {
        var tag = MakeTag();
        _host.Run(() => tag.ChatMessage(new string('a', 20)));
        // Twenty characters last 5 seconds, so the first delay would end one second after the new
        // message. "ok" lasts 2.3 seconds: still there at 2.2, gone at 2.8. The old delay must
        // therefore be cancelled.
        _host.RunSeconds(4);
        _host.Run(() => tag.ChatMessage("ok"));
        _host.RunSeconds(2.2f);
        Assert.Equal("ok", tag.ChatMessageText);
        _host.RunSeconds(0.6f);
        Assert.Equal("", tag.ChatMessageText);
    }

    [Fact]
    public void A_tag_goes_with_its_core()
    {
        var tag = MakeTag();
        _host.Run(() => EngineObject.Destroy(tag.Target!.GameObject));
        _host.RunFrames(2);

        Assert.True(tag.IsDestroyed);
    }

    /// <summary>
    /// Copies the nametag template under the nametag canvas and ties it to a new Core object. The
    /// target belongs to this tag alone, so a test may destroy it.
    /// </summary>
    private Nametag MakeTag() => _host.Run(() =>
    {
        var canvas = GameObject.Find(Korvalin.Game.Vehicles.Vehicle.NametagCanvasName)!;
        var copy = EngineObject.Instantiate(_host.Resources.Load<GameObject>(Korvalin.Game.Vehicles.Vehicle.NametagTemplatePath)!, canvas.Transform);
        var tag = copy.GetComponent<Nametag>()!;
        tag.SetTarget(new GameObject("Core").Transform, "Bo");
        return tag;
    });
}
