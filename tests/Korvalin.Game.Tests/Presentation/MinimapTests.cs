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
            new GameObject("Camera").AddComponent<Korvalin.Engine.Rendering.Camera>().GameObject.Tag = Korvalin.Engine.Rendering.Camera.MainCameraTag;
            new GameObject("Asteroids").AddComponent<AsteroidManager>();
            return OnlineFlight.Build(_host, null, null);
        });
        _host.RunFrames(1);
    }

    private MinimapManager Radar => _online.Minimap!;

    public void Dispose() => _host.Dispose();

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
            AsteroidManager.Instance!.Spawn(new Vector2(20, 0), 0, "Rock", null);
            AsteroidManager.Instance.Spawn(new Vector2(0, 400), 0, "Rock", null);
            AsteroidManager.Instance.Spawn(new Vector2(0, 900), 0, "Rock", null);
            Radar.SetTarget(core);
        });
        _host.RunFrames(2);
        var markers = _host.Run(() => Radar.Elements.Where(e => e.HideOutside).ToDictionary(e => e.Target!.Position.Y, e => (Shown: e.Image!.Enabled, Caption: e.Caption!.GameObject.ActiveSelf ? e.Caption.Text : null)));
        Assert.Equal(3, markers.Count);
        Assert.Equal((true, "Asteroid 20 m"), markers[0]);
        Assert.False(markers[900].Shown);

        // Flying past the near one, the one ahead becomes the nearest and shows at the edge.
        _host.Run(() => core.Position = new Vector2(0, 300));
        _host.RunFrames(2);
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
            Radar.AddPlanet(planet, Korvalin.Engine.Maths.Color.White, 1000);
            Radar.SetTarget(core);
        });
        _host.RunFrames(2);
        var captions = _host.Run(() => Radar.Elements.Select(e => e.Caption!.Text).ToList());
        Assert.Equal(["Station 150 m", "Kepler 500 m"], captions);
    }
}
