using Korvalin.Engine.Inputs;
using Korvalin.Game.Editor;
using Korvalin.Game.Game.Scenes;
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
    ];
}
