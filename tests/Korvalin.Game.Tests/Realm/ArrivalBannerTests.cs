/*
 * Tests the arrival banner twice: its wording as a pure function of planet, station, distance and
 * docked state, and its appearance after a whole simulated jump. The jump test prepares
 * preferences and a saved launch vehicle first, loads the game scene, then steps the host until
 * the notice opens. Everything the scene reads must be in place before LoadScene.
 */
using System.Numerics;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Tests.Services;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Realm;

/// <summary>The banner that greets a pilot coming out of a jump: the way to the station, or the station they are docked at.</summary>
public sealed class ArrivalBannerTests
{
    /// <summary>
    /// Docked wins over a distance, as the 12 m row shows. Without a station name, null or empty,
    /// the text falls back to the planet alone, and so it does when flying with no known distance.
    /// </summary>
    [Theory]
    [InlineData("Kest", "Kest Depot", 300f, false, "Arrived at <b>Kest</b>. Kest Depot is 300 m away: follow the gold marker on the radar.")]
    [InlineData("Kest", "Kest Depot", null, true, "Arrived at <b>Kest</b>, docked at <b>Kest Depot</b>.")]
    [InlineData("Kest", "Kest Depot", 12f, true, "Arrived at <b>Kest</b>, docked at <b>Kest Depot</b>.")]
    [InlineData("Kest", "Kest Depot", null, false, "Arrived at <b>Kest</b>.")]
    [InlineData("Kest", null, 300f, false, "Arrived at <b>Kest</b>.")]
    [InlineData("Kest", "", null, true, "Arrived at <b>Kest</b>.")]
    public void The_banner_gives_the_distance_flying_and_the_station_docked(string planet, string? station, float? distance, bool docked, string text)
    {
        Assert.Equal(text, FlightMenus.ArrivalText(planet, station, distance, docked));
    }

    [Fact]
    public void A_jump_arrival_the_station_keeps_docked_names_the_station_instead_of_a_distance()
    {
        using var game = ServicesGame.Start(ServicesGame.BareScene);
        var host = game.Host;
        host.Register(new MasterEndpoint("http://127.0.0.1:1"));
        GameScenes.Register(host);
        // The main menu gets an empty builder, so a switch to that scene would build nothing.
        host.Scenes.Register(SceneNames.MainMenu, _ => { });
        game.UseRealmPreferences();
        host.Preferences.SetString(NetworkManager.UsernameKey, "Pilot");
        host.Preferences.SetString(RealmContent.PlanetPreferenceKey, "Kest");
        // Marks the coming scene load as the end of a jump, with the planet set above as the
        // destination.
        host.Preferences.SetString(RealmManager.JumpingKey, "True");

        // Blocks the pilot does not own: the backend refuses the arrival's launch and the pilot is docked.
        var data = new VehicleData { Name = SaveNames.Launch };
        data.VehicleBlocksData.Add(new VehicleBlockData { Name = "Core", Position = Vector2.Zero });
        // Five lasers in a row beside the core, at x = 1 to 5.
        for (var i = 1; i <= 5; i++) data.VehicleBlocksData.Add(new VehicleBlockData { Name = "Pulse Laser", Position = new Vector2(i, 0) });
        host.Run(() =>
        {
            var directory = SaveLoad.VehiclesDirectory(host)!;
            Directory.CreateDirectory(directory);
            // Written under the launch name, in the host's own vehicle directory and with its
            // keys, so that the game scene can find and read it as the launch.
            File.WriteAllText(Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension), VehicleJson.ToVehicleText(data, VehicleKeys.Of(host)!));
        });

        host.Scenes.LoadScene(SceneNames.Game);
        // The pattern also fails while no FlightMenus exists yet, so polling can begin before the
        // scene is built.
        Assert.True(host.RunUntil(() => host.Run(() => FlightMenus.Instance is { NoticeOverlay.IsOpen: true }), 600), "No arrival banner.");
        Assert.True(host.Run(() => StationManager.Instance!.IsOpen));
        // Docked means that no vehicle is flying, so there is nothing to measure a distance from
        // and the banner names the station.
        Assert.Null(host.Run(() => GameManager.Instance!.LocalVehicle));
        Assert.Equal("Arrived at <b>Kest</b>, docked at <b>Kest Depot</b>.", host.Run(() => FlightMenus.Instance!.NoticeText!.Text));
    }
}
