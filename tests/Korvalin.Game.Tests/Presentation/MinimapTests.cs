/*
 * Tests the radar's distance texts, its markers and the fitting of captions within its width. The
 * constructor builds an online flight in a headless host, and each scene test then places targets
 * around a plain object acting as the vehicle, calls SetTarget and runs frames before reading the
 * markers. The text and caption fitting rules are static functions, tested directly with numbers.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Minimap;
using Korvalin.Game.Tests.Flight;
using Korvalin.Game.World;

namespace Korvalin.Game.Tests.Presentation;

/// <summary>The radar shows where to go: asteroids, and the distance to the station, the planet and the nearest asteroid.</summary>
public sealed class MinimapTests : IDisposable
{
    private readonly HeadlessHost _host = new(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));
    private readonly OnlineFlight _online;

    public MinimapTests()
    {
        _online = _host.Run(() =>
        {
            // The camera and asteroid manager are created ahead of the flight; the tests later
            // reach the manager through its Instance.
            new GameObject("Camera").AddComponent<Korvalin.Engine.Rendering.Camera>().GameObject.Tag = Korvalin.Engine.Rendering.Camera.MainCameraTag;
            new GameObject("Asteroids").AddComponent<AsteroidManager>();
            return OnlineFlight.Build(_host, null, null);
        });
        _host.RunFrames(1);
    }

    private MinimapManager Radar => _online.Minimap!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Metres are rounded to whole numbers, so 339.6 reads 340, while kilometres keep one decimal,
    /// so 1249 reads 1.2. NaN reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(339.6f, "340 m")]
    [InlineData(1249, "1.2 km")]
    [InlineData(float.NaN, "0 m")]
    public void Distances_read_in_metres_then_kilometres(float distance, string text) =>
        Assert.Equal(text, MinimapManager.DistanceText(distance));

    [Fact]
    public void Asteroids_show_inside_the_radar_and_the_nearest_far_one_waits_at_the_edge_with_its_distance()
    {
        var core = _host.Run(() => new GameObject("Core").Transform);
        _host.Run(() =>
        {
            // From the core at the origin the asteroids lie 20, 400 and 900 away: one inside the
            // radar and two beyond it.
            AsteroidManager.Instance!.Spawn(new Vector2(20, 0), 0, "Rock", null);
            AsteroidManager.Instance.Spawn(new Vector2(0, 400), 0, "Rock", null);
            AsteroidManager.Instance.Spawn(new Vector2(0, 900), 0, "Rock", null);
            Radar.SetTarget(core);
        });
        _host.RunFrames(2);
        // Markers are keyed by the target's height, which works because 0, 400 and 900 differ; a
        // repeated height would make ToDictionary throw. An inactive caption is recorded as null.
        var markers = _host.Run(() => Radar.Elements.Where(e => e.HideOutside).ToDictionary(e => e.Target!.Position.Y, e => (Shown: e.Image!.Enabled, Caption: e.Caption!.GameObject.ActiveSelf ? e.Caption.Text : null)));
        Assert.Equal(3, markers.Count);
        Assert.Equal((true, "Asteroid 20 m"), markers[0]);
        Assert.False(markers[900].Shown);

        // Flying past the near one, the one ahead becomes the nearest and shows at the edge.
        _host.Run(() => core.Position = new Vector2(0, 300));
        _host.RunFrames(2);
        // From (0, 300) the three lie about 301, 100 and 600 away, so the middle one is now
        // nearest and has to take over the caption.
        var ahead = _host.Run(() => Radar.Elements.Single(e => e.HideOutside && e.Target!.Position.Y == 400));
        Assert.True(ahead.Image!.Enabled);
        Assert.Equal("Asteroid 100 m", ahead.Caption!.Text);
    }

    [Fact]
    public void The_station_and_planet_markers_say_how_far_they_are()
    {
        var (core, station, planet) = _host.Run(() => (new GameObject("Core").Transform, new GameObject("Station").Transform, new GameObject("Kepler").Transform));
        _host.Run(() =>
        {
            station.Position = new Vector2(0, 150);
            planet.Position = new Vector2(0, -1500);
            Radar.AddStation(station);
            // The 1000 passed here is taken off the planet's distance: 1500 - 1000 gives the 500 m
            // expected below, while the station's 150 is shown in full.
            Radar.AddPlanet(planet, Korvalin.Engine.Maths.Color.White, 1000);
            Radar.SetTarget(core);
        });
        _host.RunFrames(2);
        var captions = _host.Run(() => Radar.Elements.Select(e => e.Caption!.Text).ToList());
        Assert.Equal(["Station 150 m", "Kepler 500 m"], captions);
    }

    /// <summary>
    /// Positions count from the radar's centre and a margin of 4 is kept at each side. With a
    /// marker at 90 and text 100 wide, the right end would be at 140; the limit is 200 / 2 - 4 =
    /// 96, so the shift is -44. At 40 the end is at 90 and nothing moves. Text 400 wide is cut to
    /// 200 - 8 = 192, which fits only when centred, hence the shift of -30. A NaN position gives no
    /// shift.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 200, 0, 100)]
    [InlineData(90, 100, 200, -44, 100)]
    [InlineData(-90, 100, 200, 44, 100)]
    [InlineData(40, 100, 200, 0, 100)]
    [InlineData(500, 100, 200, -454, 100)]
    [InlineData(30, 400, 200, -30, 192)]
    [InlineData(float.NaN, 100, 200, 0, 100)]
    public void A_caption_slides_off_a_side_edge_and_is_cut_to_the_radar_width(float markerX, float textWidth, float radarWidth, float shift, float width)
    {
        var (gotShift, gotWidth) = MinimapManager.FitCaption(markerX, textWidth, radarWidth);
        Assert.Equal((shift, width), (gotShift, gotWidth));
    }

    /// <summary>
    /// The rows cover opposite corners, the left side, straight ahead and a station far outside the
    /// radar, at small, normal and double scale.
    /// </summary>
    public static TheoryData<float, float, float> CaptionPlaces => new()
    {
        // UI scale, station east and north of the vehicle (world units)
        { 0.75f, 60, 60 },
        { 1, 60, 60 },
        { 2, 60, 60 },
        { 1, -60, -60 },
        { 2, -60, 5 },
        { 1, 0, 20 },
        { 2, 900, -900 },
    };

    [Theory]
    [MemberData(nameof(CaptionPlaces))]
    public void A_station_caption_stays_inside_the_radar_at_every_interface_size(float uiScale, float east, float north)
    {
        var (core, station) = _host.Run(() => (new GameObject("Core").Transform, new GameObject("Station").Transform));
        _host.Run(() =>
        {
            EventSystem.Of(_host).UiScale = uiScale;
            station.Position = new Vector2(east, north);
            Radar.AddStation(station)!.CaptionName = "Kest Depot";
            Radar.SetTarget(core);
        });
        _host.RunFrames(3);

        var (radar, caption, text, fits) = _host.Run(() =>
        {
            var label = Radar.Elements.Single().Caption!;
            // The text's fit is compared in the label's own units, but the edges in screen
            // coordinates, where the interface scale counts.
            return (Radar.Container!.ScreenRect, label.UiRect.ScreenRect, label.Text, label.PreferredWidth <= label.UiRect.Rect.Width);
        });
        Assert.StartsWith("Kest Depot ", text, StringComparison.Ordinal);
        Assert.True(fits, "the caption was cut short though the radar has room for it");
        // Only the horizontal ends are checked, both of them, since a caption can overrun either
        // side.
        Assert.InRange(caption.X, radar.X, radar.X + radar.Width);
        Assert.InRange(caption.X + caption.Width, radar.X, radar.X + radar.Width);
    }
}
