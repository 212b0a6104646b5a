using Korvalin.Engine.Inputs;
using Korvalin.Game.Editor;
using Korvalin.Game.Game.Scenes;
using Korvalin.Game.Vehicle;
using static Korvalin.Desktop.Smoke.EditorTour;

namespace Korvalin.Desktop.Smoke;

/// <summary>The builder's stops of the editor tour: symmetric building, selections and the blueprint library.</summary>
public static class BuilderTour
{
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("back to the editor", c => c.LoadScene(SceneNames.Editor), Seconds: 1.2f)
        {
            ReadyWhen = c => Ui(c) is not null,
        },
        new("build with the mirror on", c => Play(c,
        [
            () => Click(c, Ui(c)!.NewButton),
            .. Pick(c, "Core"),
            () => ClickCell(c, 0, 0),
            () => Click(c, Ui(c)!.ToolButtons[EditorSymmetry.VerticalButtonName]),
            .. Pick(c, "Battery"),
            () => ClickCell(c, 0, 1),
            .. Pick(c, "Hull 1x1"),
            () => ClickCell(c, 1, 0),
            () => ClickCell(c, 1, 1),
            .. Pick(c, "Hull Corner"),
            () => ClickCell(c, 2, 1),
            () => c.Input.Tap(Key.R),
            () => ClickCell(c, 1, 2),
            .. Pick(c, "Thruster"),
            () => c.Input.Tap(Key.R),
            () => c.Input.Tap(Key.R),
            () => c.Input.Tap(Key.R),
            () => ClickCell(c, 0, -1),
            () => ClickCell(c, 1, -1),
            () => ClickCell(c, 2, 0),
            () => c.Input.MovePointer(Screen(c, 3, -2)),
        ]), Seconds: 6f, Screenshot: "editor-symmetry")
        {
            ReadyWhen = c => Editor(c)?.Blocks().Count == 15,
        },
        new("select, copy and paste a group", c => Play(c,
        [
            () => Click(c, Ui(c)!.ToolButtons[EditorSymmetry.VerticalButtonName]),
            () => Click(c, Ui(c)!.ToolButtons[EditorSelection.ToolName]),
            () => c.Input.MovePointer(Screen(c, -2.6f, 0.6f)),
            () => c.Input.PointerDown(),
            () => c.Input.MovePointer(Screen(c, -1, 1.6f)),
            () => c.Input.MovePointer(Screen(c, 2.6f, 2.6f)),
            () => c.Input.PointerUp(),
            () => c.Input.Hold(Key.LeftControl),
            () => c.Input.Tap(Key.C),
            () => c.Input.Release(Key.LeftControl),
            () => c.Input.MovePointer(Screen(c, 0, -3)),
            () => c.Input.Hold(Key.LeftControl),
            () => c.Input.Tap(Key.V),
            () => c.Input.Release(Key.LeftControl),
            () => c.Input.MovePointer(Screen(c, 4, -4)),
        ]), Seconds: 4.2f, Screenshot: "editor-selection")
        {
            ReadyWhen = c => EditorSelection.Instance is { Selected.Count: 7 } && Editor(c)?.Blocks().Count == 22,
        },
        new("undo the paste and save the mirrored drone", c => Play(c,
        [
            () => Click(c, Ui(c)!.UndoButton),
            () => Click(c, Ui(c)!.SaveButton),
            () => c.Input.Type(MirrorName),
            () => c.Input.Tap(Key.Enter),
        ]), Seconds: 1.4f)
        {
            ReadyWhen = c => SaveLoad.VehiclesDirectory(c.Host) is { } d && File.Exists(Path.Combine(d, MirrorName + SaveLoad.VehicleExtension)),
        },
        new("search the library", c => Play(c,
        [
            () => Click(c, Ui(c)!.LoadButton),
            () => Click(c, Ui(c)!.LibraryNameButton),
            () => Click(c, Ui(c)!.LibrarySearchField),
            () => c.Input.Type("drone"),
        ]), Seconds: 1.6f, Screenshot: "editor-library")
        {
            ReadyWhen = c => Ui(c)!.LoadRows.Count == 2,
        },
    ];

    private const string MirrorName = "Mirror Drone";
}
