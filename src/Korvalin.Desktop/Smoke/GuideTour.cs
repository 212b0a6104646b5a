/*
 * Walks through the moments when the game warns or instructs the player, in three parts that each
 * begin in a scene of their own: the editor, a test flight and the main menu. The gestures go
 * through Click, Pick, ClickCell and Play, imported statically from EditorTour, while ReadyWhen
 * reads the resulting state from the live UI objects. Within a part the order is binding, because
 * each step starts from the panel, block or console that the step before it left open. The control
 * bindings changed in the last part are reset at its end.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Advertising;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Presentation.Hud;
using static Korvalin.Desktop.Smoke.EditorTour;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The stops where the game explains itself to a new pilot: the editor's flip hint, loose-block and turning
/// warnings; the flight's settings, key bindings and console; a key already in use swapped in the menu's controls.
/// </summary>
public static class GuideTour
{
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("guide: the menu has started", _ => { }, Seconds: 0.5f)
        {
            // True on a fresh profile once the privacy object exists, and at once on a profile
            // where an answer is already stored, so the tour can start from either.
            ReadyWhen = c => c.Privacy is not null || c.Host.Preferences.HasKey(PrivacyConsent.Key),
        },
        new("guide: answer the privacy question if it is asked", c =>
        {
            // Does nothing when the answer is already stored; the condition below is then met
            // without a click.
            if (c.Privacy is { } privacy && !c.Host.Preferences.HasKey(PrivacyConsent.Key)) Click(c, privacy.AcceptButton);
        }, Seconds: 0.5f)
        {
            // Tests that some answer is stored, not which one.
            ReadyWhen = c => c.Host.Preferences.HasKey(PrivacyConsent.Key),
        },
        new("guide: open the editor", c => c.LoadScene(SceneNames.Editor), Seconds: 1f)
        {
            ReadyWhen = c => Ui(c) is not null,
        },
        new("a loose block and a thrust that turns the ship", c => Play(c,
        [
            () => Click(c, Ui(c)!.NewButton),
            .. Pick(c, "Core"),
            () => ClickCell(c, 0, 0),
            .. Pick(c, "Battery"),
            () => ClickCell(c, 0, 1),
            .. Pick(c, "Thruster"),
            () => ClickCell(c, 1, -1),
            () => ClickCell(c, 1, 0),
            .. Pick(c, "Hull 1x1"),
            () => ClickCell(c, -3, 3),
            () => c.Input.MovePointer(Screen(c, 4, 4)),
        ]), Seconds: 3.5f, Screenshot: "editor-loose-and-turning")
        {
            // Five blocks mean that each placing click landed: the core, the battery above it, two
            // thrusters and the hull. The hull at (-3, 3) touches none of the others, which makes
            // it the loose block, and both thrusters stand in column 1 with none opposite in
            // column -1, which makes the thrust turn the ship. A missing editor gives null, which
            // is not equal to 5.
            ReadyWhen = c => Editor(c)?.Blocks().Count == 5,
        },
        new("a hull corner cannot be flipped", c => Play(c,
        [
            .. Pick(c, "Hull Corner"),
            () => c.Input.Tap(Key.F),
        ]), Seconds: 1.2f, Screenshot: "editor-flip-unavailable")
        {
            // Depends on the exact wording and case of the status text, so a change to that
            // message must be made here too.
            ReadyWhen = c => Ui(c)!.Status.Text.Contains("can't be mirrored", StringComparison.Ordinal),
        },
        new("the test flight warns of the loose block", c => Play(c, [() => Click(c, Ui(c)!.TestButton)]), Seconds: 1f, Screenshot: "editor-loose-warning")
        {
            // The open overlay alone is not enough: Continue must be offered as well, so an
            // overlay with only an OK button would not pass. The next step answers with OK and so
            // stays in the editor.
            ReadyWhen = c => Ui(c)!.SaveErrorOverlay.IsOpen && Ui(c)!.SaveErrorContinueButton.GameObject.ActiveSelf,
        },
        new("stay in the editor", c => Play(c, [() => Click(c, Ui(c)!.SaveErrorOkButton)]), Seconds: 0.6f),

        new("guide: a test flight of the starter", c =>
        {
            // The flight starts by loading the scene directly, not through the editor's test
            // button whose warning was just dismissed, so the mode has to be set here, ahead of
            // the load.
            c.Host.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode);
            c.LoadScene(SceneNames.Game);
        }, Seconds: 1.5f)
        {
            // The picture must be clear in addition to the vehicle being there, so existing game
            // objects alone do not end the wait.
            ReadyWhen = c => GameManager.Instance is { IsStarted: true, LocalVehicle: not null } && c.IsPictureClear,
        },
        new("pause", c => c.Input.Tap(Key.Escape), Seconds: 0.6f)
        {
            ReadyWhen = _ => GameManager.Instance is { IsPaused: true } && FlightMenus.Instance?.TestPauseOverlay is { IsFullyOpen: true },
        },

        // The test pause stops the game clock, so from here each gesture is a step of its own, not a scheduled one.
        new("open the settings from the pause panel", c => Click(c, PauseButton("Settings")), Seconds: 0.8f, Screenshot: "flight-settings")
        {
            // Waits for the panel to be fully open, since the next step clicks a button inside it.
            ReadyWhen = _ => FlightMenus.Instance?.Settings is { Panel.IsFullyOpen: true },
        },
        new("the key bindings from the settings", c => Click(c, FlightMenus.Instance!.Settings!.ControlsButton), Seconds: 0.8f, Screenshot: "flight-controls")
        {
            ReadyWhen = _ => FlightMenus.Instance?.Settings?.Controls is { IsOpen: true },
        },
        new("escape back to the settings", c => c.Input.Tap(Key.Escape), Seconds: 0.5f)
        {
            ReadyWhen = _ => FlightMenus.Instance?.Settings is { Controls.IsOpen: false, Panel.IsOpen: true },
        },
        new("escape back to the pause panel", c => c.Input.Tap(Key.Escape), Seconds: 0.5f)
        {
            ReadyWhen = _ => FlightMenus.Instance?.Settings is { IsOpen: false } && GameManager.Instance is { IsPaused: true },
        },
        new("escape to fly on", c => c.Input.Tap(Key.Escape), Seconds: 0.5f)
        {
            ReadyWhen = _ => GameManager.Instance is { IsPaused: false },
        },
        new("open the console", c => c.Input.Tap(Key.Backquote), Seconds: 0.5f)
        {
            ReadyWhen = _ => DebugConsole.Instance is { IsOpen: true, CommandField.IsFocused: true },
        },
        new("type a command straight away", c => Play(c, [() => c.Input.Type("asteroids 8"), () => c.Input.Type("\n")]), Seconds: 1f, Screenshot: "flight-console-typed")
        {
            // Looks for the echoed command in the log, with the angle bracket either escaped or
            // plain. Only the command's name is matched; the argument 8 and the asteroids
            // themselves are left to the screenshots.
            ReadyWhen = _ => DebugConsole.Instance!.Logs.Contains("&gt; asteroids", StringComparison.Ordinal) || DebugConsole.Instance.Logs.Contains("> asteroids", StringComparison.Ordinal),
        },
        new("the asteroids on screen and on the radar", c => c.Input.Tap(Key.Backquote), Seconds: 1.2f, Screenshot: "flight-asteroids-radar")
        {
            ReadyWhen = _ => DebugConsole.Instance is { IsOpen: false },
        },

        new("guide: back to the menu", c => c.LoadScene(SceneNames.MainMenu), Seconds: 1f)
        {
            ReadyWhen = c => MainMenuUi.Instance is not null && c.IsPictureClear,
        },
        new("open the controls", c => Play(c,
        [
            () => Click(c, MainMenuUi.Instance!.SettingsButton),
            () => { },
            () => Click(c, MainMenuUi.Instance!.ControlsButton),
        ]), Seconds: 1f)
        {
            // The empty action in the list above takes a turn between the two clicks, so the
            // second does not follow straight on the opening of the settings.
            ReadyWhen = _ => MainMenuUi.Instance!.Controls.IsOpen,
        },
        new("bind S, already on Down, to Right", c => Play(c,
        [
            () => Click(c, MainMenuUi.Instance!.Controls.KeyButtonOf(InputBindings.Horizontal, positive: true)),
            () => c.Input.Tap(Key.S),
        ]), Seconds: 1f, Screenshot: "menu-controls-swap")
        {
            // The positive side of Horizontal is Right. The notice is the sign that the key
            // conflict was noticed; which keys changed places is not checked here.
            ReadyWhen = _ => MainMenuUi.Instance!.Controls.Notice is not null,
        },
        new("reset the controls and close", c => Play(c,
        [
            () => Click(c, MainMenuUi.Instance!.Controls.ResetButton),
            () => Click(c, MainMenuUi.Instance!.Controls.DoneButton),
            () => Click(c, MainMenuUi.Instance!.SettingsCloseButton),
        ]), Seconds: 1f)
        {
            // The reset comes first so that the swapped S does not outlive the tour, then the
            // panels close from the inner to the outer. Only the outer one is tested.
            ReadyWhen = _ => !MainMenuUi.Instance!.SettingsPanel.IsOpen,
        },
    ];

    /// <summary>
    /// Finds a button by its caption, so the order of the buttons does not matter. Single throws if
    /// no button or more than one has that text; a button without a label compares as null and is
    /// passed over. Call it only once the pause overlay exists.
    /// </summary>
    private static Button PauseButton(string text) =>
        FlightMenus.Instance!.TestPauseOverlay!.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Label>()?.Text == text);
}
