/*
 * Builds the editor's column for selecting, mirroring and acting on a selection, and wires its
 * buttons to two components it adds to the editor's own object. Clicks on the mirror buttons
 * change only the symmetry component, whose Changed event then updates both toggles and the
 * message line. The selection buttons call straight into the selection component. Buttons are also
 * stored by name in the UI's ToolButtons, so each name works as a lookup key.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>The second tool column: the selection tool and the two mirror switches, beside the block tools.</summary>
public static class EditorBuilderTools
{
    public static void Build(UiRect root, EditorUi ui, Editor editor, Sprite frame)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(editor);
        var host = editor.Host!;
        var symmetry = editor.GameObject.AddComponent<EditorSymmetry>();
        var selection = editor.GameObject.AddComponent<EditorSelection>();
        var column = UiFactory.Create("Builder Tools", root);
        column.Place(new Vector2(1, 0), new Vector2(-(EditorLayout.ToolWidth + 16), EditorLayout.BarHeight + 8), new Vector2(EditorLayout.ToolWidth, 300));

        // Both local functions share this running offset, so the order of the calls sets the
        // layout. Each 44-high tool button advances it by 50, which leaves a gap of 6.
        var y = 0f;
        (Button Button, EditorToggle Toggle) Add(string text, string name, bool exempt)
        {
            var button = UiFactory.Button(column, text, null, name);
            button.UiRect.Place(Vector2.Zero, new Vector2(0, y), new Vector2(EditorLayout.ToolWidth, 44));
            if (button.GetComponentInChildren<Label>() is { } label) label.FontSize = 17;
            EditorLayout.StyleAsToggle(button, frame, exempt, out var toggle);
            toggle.ForceIgnoreIcon = true;
            ui.ToolButtons[name] = button;
            y += 50;
            return (button, toggle);
        }

        var (select, _) = Add("Select", EditorSelection.ToolName, exempt: false);
        // The tool is read only after the toggle and SelectTool have run, so the hint appears only
        // if the click ends with the selection tool active.
        select.OnClick.AddListener(() =>
        {
            select.GetComponent<EditorToggle>()!.Toggle();
            editor.SelectTool();
            if (editor.Tool == Tool.Select) EditorLayout.Say(ui, SelectHint);
        });
        var (mirrorX, toggleX) = Add("Mirror X", EditorSymmetry.VerticalButtonName, exempt: true);
        mirrorX.OnClick.AddListener(() => symmetry.SetVertical(!symmetry.Vertical));
        var (mirrorY, toggleY) = Add("Mirror Y", EditorSymmetry.HorizontalButtonName, exempt: true);
        mirrorY.OnClick.AddListener(() => symmetry.SetHorizontal(!symmetry.Horizontal));
        var actions = UiFactory.Create("Selection Actions", column);
        // Three tool buttons have moved y to 150, so the action group starts there.
        actions.Place(Vector2.Zero, new Vector2(0, y), new Vector2(EditorLayout.ToolWidth, 150));
        // Action buttons are placed relative to their own container, so the offset restarts: 0,
        // 46, 92. The last one ends at 132, inside the height of 150.
        y = 0;
        Button Action(string text, Action onClick)
        {
            var button = UiFactory.Button(actions, text, onClick, "Selection " + text);
            button.UiRect.Place(Vector2.Zero, new Vector2(0, y), new Vector2(EditorLayout.ToolWidth, 40));
            if (button.GetComponentInChildren<Label>() is { } label) label.FontSize = 16;
            // The key includes the prefix, for example "Selection Copy".
            ui.ToolButtons[button.GameObject.Name] = button;
            y += 46;
            return button;
        }

        Action("Copy", selection.Copy);
        Action("Paste", () => selection.PasteBeside());
        Action("Delete", selection.Delete).TargetGraphic!.Color = EditorLayout.DangerColor;
        actions.GameObject.AddComponent<SelectionActions>();
        // Setting the toggles here, not in the click handlers, keeps them in step with any change
        // that raises the event.
        symmetry.Changed += () =>
        {
            toggleX.Set(symmetry.Vertical);
            toggleY.Set(symmetry.Horizontal);
            EditorLayout.Say(ui, MirrorText(symmetry));
        };
    }

    public const string SelectHint = "Drag a box to select (Shift adds). Drag the group to move it. R / F: turn / mirror   Ctrl+C / Ctrl+V: copy / paste   Del: delete";

    private static string MirrorText(EditorSymmetry symmetry) => (symmetry.Vertical, symmetry.Horizontal) switch
    {
        (true, true) => "Mirroring left-right and top-bottom through the core (M, Shift+M).",
        (true, false) => "Mirroring left and right of the core (M).",
        (false, true) => "Mirroring above and below the core (Shift+M).",
        _ => "Mirroring off.",
    };
}
