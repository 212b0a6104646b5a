/*
 * Walks through the realm as a player would: menu, docked station with market and factory, launch,
 * planet, belt, map and a jump to another planet. Most steps click the centre of a button found on
 * the current page, and their conditions read the realm's singletons to see whether the click took
 * effect. Flights are replaced by placing the local vehicle directly, so those steps need the
 * launch to have succeeded. The jump runs as an asynchronous sequence beside the steps, and the
 * steps after it watch for its arrival.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Advertising;
using Korvalin.Game.Realm;
using Korvalin.Game.Realm.Map;
using Korvalin.Game.Realm.Stations;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The realm stops of the smoke tour: entering the realm from the menu, the starting planet from low orbit with
/// its read-out and sky, its asteroid belt, the realm map down to a jump panel, a jump and its arrival.
/// </summary>
public static class RealmTour
{
    public static IReadOnlyList<SmokeStep> Steps()
    {
        // Step time of the last press on the realm button. The closures of the "enter the realm"
        // step share it, so the press in its action and the repeats in its condition are spaced by
        // one clock.
        var lastRealmClick = 0f;
        return [
        new("back to the menu for the realm", c =>
        {
            if (c.Host.Preferences.GetString(NetworkManager.UsernameKey, "").Length == 0) c.Host.Preferences.SetString(NetworkManager.UsernameKey, "Ada");
            // The tour's stops are laid out around the starting planet, wherever an earlier run jumped to.
            c.Host.Preferences.DeleteKey(RealmContent.PlanetPreferenceKey);
            if (c.Host.Scenes.ActiveScene.Name != SceneNames.MainMenu) c.LoadScene(SceneNames.MainMenu);
        }, Seconds: 0.5f)
        {
            // The menu has to exist before later steps look up its buttons without a null check.
            ReadyWhen = c => c.Host.Get<MainMenuUi>() is not null,
        },
        new("answer the privacy question", _ => { }, Seconds: 0.3f)
        {
            // On a fresh data folder the question comes a moment after the menu; it is answered once it shows.
            ReadyWhen = c =>
            {
                // The click sits in the condition because that is evaluated again and again,
                // whereas a single click in the action could come before the dialog shows.
                if (c.Privacy is { IsShowing: true } dialog) c.Input.Click(dialog.AcceptButton.UiRect.ScreenRect.Center);
                // A hidden dialog alone is not enough, as it is also hidden before the question
                // appears. Only a stored choice shows that it has been answered.
                return c.Privacy is not { IsShowing: true } && PrivacyConsent.HasChoice(c.Host);
            },
        },
        new("enter the realm", c =>
        {
            // Counts the press below as made at time 0, so the first repeat comes once more than 3
            // seconds have passed.
            lastRealmClick = 0;
            c.Input.Click(c.Host.Get<MainMenuUi>()!.RealmButton.UiRect.ScreenRect.Center);
        }, Seconds: 1.5f, Screenshot: "realm-arrival")
        {
            // Arrival means more than a loaded scene: the planet, the connection, the started game
            // and the open station must all be there, because the next step presses a button on
            // the station's page. The picture must also be clear and no service instance loading,
            // or the screenshot would catch a half-built view. A missing services manager counts
            // as nothing loading.
            ReadyWhen = c =>
            {
                // A click that lands while the menu is still settling is lost: press again now and then.
                if (c.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu && c.Host.Get<MainMenuUi>() is { } menu
                    && c.StepTime - lastRealmClick > 3)
                {
                    // Restarts the 3 second pause: a repeat at 3.1 s allows the next one only
                    // after 6.1 s, which leaves the menu time to react to each press.
                    lastRealmClick = c.StepTime;
                    c.Input.Click(menu.RealmButton.UiRect.ScreenRect.Center);
                }

                // Entering the realm docks the player at the station of the planet.
                return RealmManager.Instance is { ActivePlanetObject: not null } && NetworkManager.Instance is { IsConnected: true }
                    && GameManager.Instance is { IsStarted: true } && StationManager.Instance is { IsOpen: true }
                    && c.IsPictureClear
                    && Korvalin.Game.Services.ServicesManager.Instance is not { LoadingInstances: > 0 };
            },
            TimeoutSeconds = 60,
        },
        new("open the market", c => Click(c, StationButton(StationManager.Instance!.MainOverlay, "Market")), Seconds: 1f, Screenshot: "station-market"),
        new("choose an offer", c => Click(c, StationManager.Instance!.MarketList!.GetComponentsInChildren<Button>().First()), Seconds: 1f, Screenshot: "station-trade"),
        new("close the offer", c => Click(c, StationButton(StationManager.Instance!.MarketTradeOverlay, "Close")), Seconds: 0.6f),
        new("list what the station buys", c => Click(c, StationManager.Instance!.MarketSellToggle!.GetComponent<Button>()), Seconds: 1f, Screenshot: "station-market-sell"),
        new("back to the station's main page", c => Click(c, StationButton(StationManager.Instance!.MarketOverlay, "Back")), Seconds: 1f),
        new("open the factory", c => Click(c, StationButton(StationManager.Instance!.MainOverlay, "Factory")), Seconds: 1f),
        new("choose a recipe", c => Click(c, StationManager.Instance!.FactoryList!.GetComponentsInChildren<Button>().First()), Seconds: 0.6f),
        new("try to craft it", c => Click(c, StationButton(StationManager.Instance!.FactoryOverlay, "Craft")), Seconds: 1f, Screenshot: "station-factory")
        {
            // Any non-empty notice ends the wait. The step checks that crafting was answered, not
            // what the answer was.
            ReadyWhen = _ => StationManager.Instance is { FactoryNotice.Length: > 0 },
        },
        new("back to the station's main page from the factory", c => Click(c, StationButton(StationManager.Instance!.FactoryOverlay, "Back")), Seconds: 1f),
        new("launch from the station", c => Click(c, StationButton(StationManager.Instance!.MainOverlay, "Launch")), Seconds: 1.5f, Screenshot: "station-launch")
        {
            // The steps that place the vehicle do nothing without one, so the tour waits here
            // until the launch has produced it.
            ReadyWhen = _ => GameManager.Instance is { LocalVehicle: not null },
        },
        new("come back to the station's dock", _ => MoveLocalTo(RealmManager.StationPosition + new Vector2(0, -20), 0), Seconds: 1f, Screenshot: "station-entry")
        {
            // Standing 20 units below the station has to bring up the offer to enter. The wait
            // thus checks the station's reach as well as the move.
            ReadyWhen = _ => StationManager.Instance?.EnterOverlay is { IsOpen: true },
        },
        new("descend to the planet", _ => MoveLocalTo(new Vector2(-14, 58), 0), Seconds: 2.5f, Screenshot: "realm-planet"),
        new("fly out to the belt", _ =>
        {
            // Beside the belt's asteroid nearest to the planet's top, where the belt is easy to find.
            if (AsteroidManager.Instance?.Asteroids.OrderBy(a => Vector2.Distance(a.Transform.Position, new Vector2(0, 225))).FirstOrDefault() is { } asteroid)
            {
                // Stops 15 units to the left of the asteroid and 2 below it, so that the vehicle
                // stands beside it instead of inside it.
                MoveLocalTo(asteroid.Transform.Position + new Vector2(-15, -2), 0);
            }
        }, Seconds: 2f, Screenshot: "realm-belt")
        {
            ReadyWhen = _ => AsteroidManager.Instance is { Asteroids.Count: > 0 },
        },
        new("open the realm map", c => c.Input.Click(Map()!.MapButton.UiRect.ScreenRect.Center), Seconds: 2f, Screenshot: "realm-map")
        {
            ReadyWhen = _ => Map() is not null,
        },
        new("view the home system", c => c.Input.Click(Map()!.ViewStarSystemButtonOverlay.GetComponent<UiRect>()!.ScreenRect.Center), Seconds: 1.5f, Screenshot: "realm-map-system")
        {
            // The map must be showing a star system before the next step reads SelectedStarSystem
            // and picks a planet from it.
            ReadyWhen = _ => Map() is { IsViewing: true },
        },
        new("choose the neighbouring planet", _ => Map()!.SelectPlanet(Map()!.SelectedStarSystem!.Planets.First(p => p != Map()!.ActivePlanet)), Seconds: 1.5f, Screenshot: "realm-map-planet"),
        new("open the jump panel", c => c.Input.Click(Map()!.JumpButton.UiRect.ScreenRect.Center), Seconds: 1f, Screenshot: "realm-map-jump"),
        new("close the map", c => c.Input.Click(Map()!.MapOverlay.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Close Map").UiRect.ScreenRect.Center), Seconds: 1f),
        new("charge a jump to the neighbouring planet", c => ChargeJump(c.Host, "Kest"), Seconds: 2f, Screenshot: "realm-jump-charging"),
        new("arrive by jump", _ => { }, Seconds: 0.8f, Screenshot: "realm-jump-arrival")
        {
            // Requires the new planet while the jump is still finishing, so the picture shows the
            // arrival itself. The next step waits for the same flag to turn false and pictures the
            // settled view.
            ReadyWhen = _ => RealmManager.Instance is { ActivePlanetObject.Name: "Kest" } && RealmJump.Instance is { IsFinishingJump: true },
            TimeoutSeconds = 40,
        },
        new("the arrival settles", _ => { }, Seconds: 3f, Screenshot: "realm-jump-arrived")
        {
            ReadyWhen = _ => RealmJump.Instance is { IsFinishingJump: false },
        },
        new("the radar at the largest interface size", c => DisplaySettings.SetUiScale(c.Host, DisplaySettings.MaxUiScale), Seconds: 0.5f, Screenshot: "realm-radar-large"),
        new("the radar at the smallest interface size", c => DisplaySettings.SetUiScale(c.Host, DisplaySettings.MinUiScale), Seconds: 0.5f, Screenshot: "realm-radar-small"),
        new("back to the usual interface size", c => DisplaySettings.SetUiScale(c.Host, 100), Seconds: 0.3f),
        new("leave the realm", c => c.LoadScene(SceneNames.MainMenu), Seconds: 0.5f)
        {
            ReadyWhen = c => c.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu,
        },
        ];
    }

    /// <summary>
    /// Looked up on each use: the steps are built before the realm is entered, so a map fetched at
    /// that time could not serve them.
    /// </summary>
    private static RealmMap? Map() => RealmMap.Instance;

    /// <summary>
    /// A missing button is passed over without an error. It then shows only in the step's condition
    /// or its picture.
    /// </summary>
    private static void Click(SmokeContext c, Button? button)
    {
        if (button is not null) c.Input.Click(button.UiRect.ScreenRect.Center);
    }

    /// <summary>
    /// Matches the name of the button's object within the given page, not the caption on screen.
    /// The page matters, since "Back" is looked up on both the market and the factory. Gives null
    /// if the page or the button is missing.
    /// </summary>
    private static Button? StationButton(Korvalin.Game.Presentation.Overlays.Overlay? page, string name) =>
        page?.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name);

    /// <summary>
    /// Flies a small vehicle with a jump drive, clear of the station and the atmosphere, and confirms a jump. The
    /// cloud decides what flies: the vehicle is saved as the one to launch, docked for and launched at the station.
    /// </summary>
    private static void ChargeJump(Host host, string destination) => _ = ChargeJumpAsync(host, destination);

    /// <summary>
    /// Runs in a fixed order, each stage using the one before: save the vehicle, dock, launch it,
    /// move it clear, then go through the map to the jump. The caller does not wait for it, so the
    /// tour's steps go on meanwhile and learn of success from the arrival condition.
    /// </summary>
    private static async Task ChargeJumpAsync(Host host, string destination)
    {
        // Nobody awaits this task, so an exception that left it would go unnoticed. Logging it
        // here leaves a trace of why the arrival step ran out of time.
        try
        {
            // With no station, map or vehicle folder there is nothing to launch, and the method
            // ends without writing a file.
            if (StationManager.Instance is not { } station || Map() is not { } map || SaveLoad.VehiclesDirectory(host) is not { } directory) return;
            var jumper = new Korvalin.Protocol.Vehicles.VehicleData { Name = Korvalin.Protocol.Vehicles.SaveNames.Launch };
            // Two blocks make the whole vehicle: the core at (0, 0) and the drive one unit below
            // it at (0, -1).
            foreach (var (name, y) in new[] { ("Core", 0f), ("Jump Drive", -1f) })
            {
                jumper.VehicleBlocksData.Add(new Korvalin.Protocol.Vehicles.VehicleBlockData { Name = name, Position = new Vector2(0, y) });
            }

            Directory.CreateDirectory(directory);
            // Must be on disk before the launch below. It replaces any earlier file of that name,
            // and the text is made with this host's vehicle key.
            File.WriteAllText(Path.Combine(directory, Korvalin.Protocol.Vehicles.SaveNames.Launch + SaveLoad.VehicleExtension), Korvalin.Protocol.Vehicles.VehicleJson.ToVehicleText(jumper, VehicleKeys.Of(host)!));
            await station.EnterTask();
            await station.LaunchVehicleTask();
            // Needs the launched vehicle, hence the awaits above. The call also stops the vehicle,
            // so it does not drift while the jump is set up.
            MoveLocalTo(RealmManager.StationPosition + new Vector2(420, 0), 0);
            map.OpenMap();
            map.ViewStarSystem();
            // Searches the planets of all star systems by name. An unknown destination makes First
            // throw, which ends up in the log, and no jump is confirmed.
            map.SelectPlanet(map.StarSystems.SelectMany(s => s.Planets).First(p => p.Name == destination));
            map.ViewJump();
            map.Jump.ConfirmJump();
        }
        catch (Exception e)
        {
            host.Log.Exception(e);
        }
    }

    /// <summary>
    /// Places the local vehicle at rest. Every body is shifted by the core's distance to the
    /// target, given the same rotation and stripped of its speed and spin, so that it stays where
    /// the next picture expects it. Without a local vehicle or core the call does nothing.
    /// </summary>
    private static void MoveLocalTo(Vector2 position, float rotation)
    {
        if (GameManager.Instance?.LocalVehicle is not { Core: { } core } vehicle) return;
        var offset = position - core.Transform.Position;
        foreach (var segment in vehicle.Segments)
        {
            // Segments without a body are skipped.
            if (segment.Rb is not { } rb) continue;
            rb.Position += offset;
            rb.Rotation = rotation;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
    }
}
