/*
 * Scripts a session in the vehicle editor: the steps build, tune, paint, save, list, share and fly
 * one vehicle, then continue with BuilderTour.Steps. A step hands Play a list of small actions,
 * and Play starts a routine that performs them with pauses while counting down PendingGestures.
 * Click, ClickCell and Pick turn controls, grid cells and block names into clicks at the place
 * these have on screen at that moment; BuilderTour borrows the same helpers. The order of steps
 * matters, since later ones expect the ten blocks and the save file made earlier.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Vehicles;

namespace Korvalin.Desktop.Smoke;

/// <summary>The editor stops of the smoke tour: build a small vehicle by clicking, tune it, paint it, save it, list it, and fly it.</summary>
public static class EditorTour
{
    /// <summary>
    /// BuilderTour's library search for "drone" counts on finding this name.
    /// </summary>
    public const string SaveName = "Tour Drone";

    /// <summary>Pause between scripted gestures, so each lands in its own frames.</summary>
    private const float Beat = 0.2f;

    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("open the editor", c => c.LoadScene(SceneNames.Editor), Seconds: 1.5f, Screenshot: "editor-palette")
        {
            ReadyWhen = c => Ui(c) is not null,
        },
        new("the editor at the largest interface size", c => DisplaySettings.SetUiScale(c.Host, DisplaySettings.MaxUiScale), Seconds: 0.5f, Screenshot: "editor-palette-large"),
        new("the editor at the smallest interface size", c => DisplaySettings.SetUiScale(c.Host, DisplaySettings.MinUiScale), Seconds: 0.5f, Screenshot: "editor-palette-small"),
        new("the editor at the usual interface size", c => DisplaySettings.SetUiScale(c.Host, 100), Seconds: 0.3f),
        new("build a small vehicle by clicking", c => Play(c,
        [
            () => Click(c, Ui(c)!.NewButton),
            .. Pick(c, "Core"),
            () => ClickCell(c, 0, 0),
            .. Pick(c, "Battery"),
            () => ClickCell(c, 0, 1),
            .. Pick(c, "Hull 1x1"),
            () => ClickCell(c, -1, 1),
            () => ClickCell(c, 1, 1),
            .. Pick(c, "Thruster"),
            () => ClickCell(c, 0, -1),
            () => ClickCell(c, -1, 0),
            () => ClickCell(c, 1, 0),
            () => Click(c, Ui(c)!.ToolButtons["Rotate"]),
            () => Click(c, Ui(c)!.ToolButtons["Rotate"]),
            () => ClickCell(c, 0, 2),
            .. Pick(c, "Reaction Wheel"),
            () => ClickCell(c, -1, -1),
            .. Pick(c, "Blaster"),
            () => ClickCell(c, 1, -1),
            .. Pick(c, "Thruster"),
            () => c.Input.MovePointer(Screen(c, 2, 2)),
        ]), Seconds: 6f, Screenshot: "editor-vehicle")
        {
            // Core, battery, two hulls, three thrusters, one turned thruster, reaction wheel and
            // blaster make 10. The last pick leaves a thruster in hand over (2, 2) for the picture
            // and places nothing.
            ReadyWhen = c => Editor(c)?.Blocks().Count == 10,
        },
        new("tune a thruster", c => Play(c,
        [
            () => Click(c, Ui(c)!.ToolButtons[Korvalin.Game.Editing.Editor.TuneToolName]),
            () => ClickCell(c, 0, -1),
        ]), Seconds: 1.2f, Screenshot: "editor-tuning")
        {
            // The clicked cell (0, -1) holds the first thruster placed by the building step.
            ReadyWhen = c => Korvalin.Game.Editing.Tuning.Instance?.Thruster is not null,
        },
        new("paint a skin", c => Play(c,
        [
            () => Click(c, Ui(c)!.ToolButtons[Korvalin.Game.Editing.Editor.SkinToolName]),
            () => Click(c, Ui(c)!.SkinButtons["crimson"]),
            () => ClickCell(c, -1, 1),
            () => ClickCell(c, 1, 1),
            () => ClickCell(c, 0, 0),
        ]), Seconds: 1.5f, Screenshot: "editor-skins"),
        new("open the save dialog", c => Play(c,
        [
            () => Click(c, Ui(c)!.ToolButtons[Korvalin.Game.Editing.Editor.SkinToolName]),
            () => Click(c, Ui(c)!.SaveButton),
            () => c.Input.Type(SaveName),
        ]), Seconds: 1.2f, Screenshot: "editor-save-dialog")
        {
            ReadyWhen = c => Ui(c)!.SaveNameField.Text == SaveName,
        },
        new("save the vehicle", c => Play(c, [() => Click(c, Ui(c)!.SaveConfirmButton)]), Seconds: 0.8f)
        {
            // Needs a vehicle folder and both files in it, so a vehicle saved without its
            // thumbnail does not count.
            ReadyWhen = c => SaveLoad.VehiclesDirectory(c.Host) is { } d
                && File.Exists(Path.Combine(d, SaveName + SaveLoad.VehicleExtension))
                && File.Exists(Path.Combine(d, SaveName + SaveLoad.ThumbnailExtension)),
        },
        new("list the saved vehicles", c => Play(c, [() => Click(c, Ui(c)!.LoadButton)]), Seconds: 1f, Screenshot: "editor-load-list")
        {
            ReadyWhen = c => Ui(c)!.LoadRows.Any(r => r.Entry.Name == SaveName),
        },
        new("close the list", c => Play(c, [() => c.Input.Tap(Key.Escape)]), Seconds: 0.6f),
        new("copy the vehicle's share code", c => Play(c,
        [
            () => Click(c, Ui(c)!.ShareButton),
            () => Click(c, Ui(c)!.ShareCopyButton),
        ]), Seconds: 1f, Screenshot: "editor-share-code")
        {
            ReadyWhen = c => Ui(c)!.ShareMessage.Text.StartsWith("Copied", StringComparison.Ordinal),
        },
        new("close the share panel", c => Play(c, [() => c.Input.Tap(Key.Escape)]), Seconds: 0.6f),
        new("a vehicle without a core is refused", c => Play(c,
        [
            () => Click(c, Ui(c)!.NewButton),
            .. Pick(c, "Hull 1x1"),
            () => ClickCell(c, 0, 0),
            () => Click(c, Ui(c)!.TestButton),
        ]), Seconds: 1.4f, Screenshot: "editor-refused")
        {
            // A single hull has no core, so the test button must open the error overlay and not
            // start a flight.
            ReadyWhen = c => Ui(c)!.SaveErrorOverlay.IsOpen,
        },
        new("undo back to the saved vehicle", c => Play(c,
        [
            () => Click(c, Ui(c)!.SaveErrorOkButton),
            () => Click(c, Ui(c)!.UndoButton),
            () => Click(c, Ui(c)!.UndoButton),
        ]), Seconds: 1f)
        {
            // The first undo takes back the hull and the second the New click, which brings the
            // ten blocks back.
            ReadyWhen = c => Editor(c)?.Blocks().Count == 10,
        },
        new("test-fly the built vehicle", c => Play(c, [() => Click(c, Ui(c)!.TestButton)]), Seconds: 2f, Screenshot: "editor-test-flight")
        {
            // The flight must have started with the same ten blocks that were placed in the
            // editor, so a block lost on the way keeps this false.
            ReadyWhen = c => GameManager.Instance is { IsStarted: true, LocalVehicle: { } v } && v.GetComponentsInChildren<Block>().Count == 10
                && c.IsPictureClear,
        },
        .. BuilderTour.Steps(),
    ];

    /// <summary>
    /// Null while the host has no editor interface; steps that use it with ! rely on an earlier
    /// step having waited for it.
    /// </summary>
    internal static EditorUi? Ui(SmokeContext c) => EditorUi.Of(c.Host);

    internal static Korvalin.Game.Editing.Editor? Editor(SmokeContext c) => c.Host.Get<Korvalin.Game.Editing.Editor>();

    /// <summary>
    /// Runs the gestures one after another, a beat and at least a few frames apart: on a busy machine frames get
    /// long, and two gestures in one frame (a tab and the button it shows) would miss.
    /// </summary>
    internal static void Play(SmokeContext c, Action[] gestures)
    {
        // Raised by the whole batch before the routine starts, so the gestures count as pending by
        // the time Play returns; batches that overlap add up.
        c.PendingGestures += gestures.Length;
        c.Host.Routines.Start(PlayRoutine(c, gestures), null);
    }

    private static System.Collections.IEnumerator PlayRoutine(SmokeContext c, Action[] gestures)
    {
        foreach (var gesture in gestures)
        {
            // The two waits run one after the other: at 60 frames a second a gesture takes about
            // 0.2 + 0.05 = 0.25 seconds, so the 28 gestures of the building step need about 7.
            // Below 15 frames a second the three frames become the longer part.
            yield return new Korvalin.Engine.Routines.WaitForSecondsRealtime(Beat);
            yield return new Korvalin.Engine.Routines.WaitForFrames(3);
            // Lowered before the gesture runs, so one that throws has already left the count.
            c.PendingGestures--;
            gesture();
        }
    }

    /// <summary>
    /// The control must have a UiRect; its centre is read at the time of the click, after any
    /// change of layout or interface size.
    /// </summary>
    internal static void Click(SmokeContext c, Component control) => c.Input.Click(control.GetComponent<UiRect>()!.ScreenRect.Center);

    /// <summary>
    /// Cells are given in world units, so the result follows the camera's place and zoom; the host
    /// must have a main camera.
    /// </summary>
    internal static Vector2 Screen(SmokeContext c, float x, float y) => Camera.MainOf(c.Host)!.WorldToScreen(new Vector2(x, y));

    internal static void ClickCell(SmokeContext c, float x, float y) => c.Input.Click(Screen(c, x, y));

    /// <summary>Two gestures: open the block's category, then press its button.</summary>
    internal static Action[] Pick(SmokeContext c, string name) =>
    [
        () => Click(c, Ui(c)!.CategoryTabs[BlockCatalog.Of(c.Host).LoadTemplate(name)!.GetComponent<Block>()!.Category.ToString()]),
        () => Click(c, Ui(c)!.BlockButtons[name]),
    ];
}
