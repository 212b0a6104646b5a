/*
 * Lists, in order, the steps of a smoke run through one test flight. Each step pairs an input
 * action with a length in seconds, often a screenshot name and a ReadyWhen condition read from the
 * running game. The steps lean on one another: a key held in one is let go in a later one, and the
 * console opened in one receives the self-destruct command in the next. The small lookups at the
 * end find the game manager, legend and menus afresh at each call, since the scene is loaded by
 * the first step.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Presentation.Hud;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The flight stops of the smoke tour: a test flight of the example vehicle flown with the keyboard, the pause panel,
/// the key legend with a gamepad plugged in and in use, the loss of the core (through the console's self-destruct command) and the respawn.
/// </summary>
public static class FlightTour
{
    /// <summary>
    /// Building the list touches no game object; the lambdas look things up only when a step runs.
    /// </summary>
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("launch a test flight", c =>
        {
            // The mode is stored before the load, so it is already in place when the scene's code
            // starts.
            c.Host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode);
            c.LoadScene(SceneNames.Game);
        }, Seconds: 2, Screenshot: "flight-launch")
        {
            ReadyWhen = c => Game(c) is { IsStarted: true, LocalVehicle: not null },
        },
        new("plug in a gamepad", c => c.Input.SetGamepadAxis(GamepadAxis.LeftX, 0), Seconds: 0.4f, Screenshot: "flight-legend-gamepad-plugged")
        {
            ReadyWhen = c => Legend(c) is { ShownFor: (true, true) },
        },
        new("press a gamepad button", c => c.Input.Tap(GamepadButton.West), Seconds: 0.4f, Screenshot: "flight-legend-gamepad")
        {
            ReadyWhen = c => Legend(c) is { ShownFor: (false, true) },
        },
        new("unplug the gamepad", c => c.Host.Input.GamepadConnected = false, Seconds: 0.2f)
        {
            ReadyWhen = c => Legend(c) is { ShownFor: (true, false) },
        },
        new("thrust up", c => c.Input.Hold(Key.W), Seconds: 0.8f, Screenshot: "flight-thrust-up"),
        new("turn right while climbing", c =>
        {
            c.Input.Release(Key.W);
            c.Input.Hold(Key.E);
            // W was let go above, so the ship turns without thrust for 0.5 s and then climbs on
            // its new heading for the other 0.7 s of the step.
            c.Host.Routines.Schedule(0.5f, () => c.Input.Release(Key.E));
            c.Host.Routines.Schedule(0.5f, () => c.Input.Hold(Key.W));
        }, Seconds: 1.2f, Screenshot: "flight-turn"),
        new("strafe left on the brakes", c =>
        {
            c.Input.Release(Key.W);
            c.Input.Release(Key.E);
            c.Input.Hold(Key.A);
            // Of the step's 2.2 s, 1.2 go to strafing and the last 1.0 to S, which stays down
            // until the pause step releases it.
            c.Host.Routines.Schedule(1.2f, () => c.Input.Release(Key.A));
            c.Host.Routines.Schedule(1.2f, () => c.Input.Hold(Key.S));
        }, Seconds: 2.2f, Screenshot: "flight-strafe"),
        new("pause", c =>
        {
            c.Input.Release(Key.S);
            c.Input.Tap(Key.Escape);
        }, Seconds: 0.6f, Screenshot: "flight-pause")
        {
            ReadyWhen = c => Game(c) is { IsPaused: true },
        },
        new("resume", c => c.Input.Click(Centre(Menus(c).TestPauseOverlay!.GetComponentsInChildren<Button>()[0].GetComponent<UiRect>()!)), Seconds: 0.5f)
        {
            // The clock must run again as well, because the self-destruct step schedules its
            // typing.
            ReadyWhen = c => Game(c) is { IsPaused: false } && c.Host.Clock.TimeScale == 1,
        },
        new("open the console", c => c.Input.Tap(Key.Backquote), Seconds: 0.4f)
        {
            ReadyWhen = c => DebugConsole.Instance is { IsOpen: true },
        },
        new("self-destruct", c =>
        {
            c.Input.Click(Centre(DebugConsole.Instance!.CommandField!.UiRect));
            // The click comes first to focus the field, the text follows at 0.2 s and Enter at 0.4
            // s, so neither arrives early.
            c.Host.Routines.Schedule(0.2f, () => c.Input.Type(FlightScene.SelfDestructCommand));
            c.Host.Routines.Schedule(0.4f, () => c.Input.Type("\n"));
        }, Seconds: 0.9f, Screenshot: "flight-destroyed-wreck")
        {
            ReadyWhen = c => Game(c) is { DestroyedCount: 1 },
        },
        new("close the console and wait", c => c.Input.Tap(Key.Backquote), Seconds: 3.2f, Screenshot: "flight-destroyed")
        {
            ReadyWhen = c => Game(c) is { OpenPanel: FlightPanel.Destroyed },
        },
        new("respawn", c => c.Input.Click(Centre(Menus(c).DestroyedRespawnButtonText!.GetComponentInParent<Button>()!.GetComponent<UiRect>()!)), Seconds: 1.5f, Screenshot: "flight-respawned")
        {
            ReadyWhen = c => Game(c) is { OpenPanel: FlightPanel.None, LocalVehicle: not null },
        },
    ];

    /// <summary>
    /// Null while no manager exists; the property patterns in ReadyWhen are then simply false
    /// instead of throwing.
    /// </summary>
    private static GameManager? Game(SmokeContext c) => c.Host.Get<GameManager>();

    private static KeyLegend? Legend(SmokeContext c) => c.Host.Scenes.FindObjectsOfType<KeyLegend>(false).FirstOrDefault();

    /// <summary>
    /// Throws rather than returning null, as its callers need a button to click. The resume step
    /// takes the first button of TestPauseOverlay, so the order of buttons there matters.
    /// </summary>
    private static FlightMenus Menus(SmokeContext c) =>
        c.Host.Get<FlightMenus>() ?? throw new InvalidOperationException("The flight menus are not loaded.");

    private static Vector2 Centre(UiRect rect) => rect.ScreenRect.Center;
}
