using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Editing;

/// <summary>The editor screen's controls, for the scene's own wiring and for scripts that drive it like a player.</summary>
public sealed class EditorUi
{
    public Canvas Canvas { get; internal set; } = null!;

    /// <summary>Block buttons by block name (one per block, in its category's panel).</summary>
    public Dictionary<string, Button> BlockButtons { get; } = new(StringComparer.Ordinal);

    /// <summary>Category tabs by category name.</summary>
    public Dictionary<string, Button> CategoryTabs { get; } = new(StringComparer.Ordinal);

    /// <summary>Tool buttons by button name ("Erase Tool", "Rotate", "Flip"…).</summary>
    public Dictionary<string, Button> ToolButtons { get; } = new(StringComparer.Ordinal);

    /// <summary>Skin buttons by skin name.</summary>
    public Dictionary<string, Button> SkinButtons { get; } = new(StringComparer.Ordinal);

    public Button NewButton { get; internal set; } = null!;

    public Button LoadButton { get; internal set; } = null!;

    public Button SaveButton { get; internal set; } = null!;

    public Button TestButton { get; internal set; } = null!;

    public Button MenuButton { get; internal set; } = null!;

    public Button UndoButton { get; internal set; } = null!;

    public Button RedoButton { get; internal set; } = null!;

    public Button SkinAllButton { get; internal set; } = null!;

    public Button AddPushButton { get; internal set; } = null!;

    public Button AddToggleButton { get; internal set; } = null!;

    public Overlay SaveOverlay { get; internal set; } = null!;

    public TextField SaveNameField { get; internal set; } = null!;

    public Button SaveConfirmButton { get; internal set; } = null!;

    public Label SaveHint { get; internal set; } = null!;

    public Overlay SaveErrorOverlay { get; internal set; } = null!;

    public Label SaveErrorText { get; internal set; } = null!;

    public Button SaveErrorOkButton { get; internal set; } = null!;

    /// <summary>Shown with a warning the player may pass over ("Fly anyway", "Save anyway").</summary>
    public Button SaveErrorContinueButton { get; internal set; } = null!;

    public Overlay LoadOverlay { get; internal set; } = null!;

    public TextField LibrarySearchField { get; internal set; } = null!;

    public Button LibraryNewestButton { get; internal set; } = null!;

    public Button LibraryNameButton { get; internal set; } = null!;

    /// <summary>The load list's rows, in list order, as of the last refresh.</summary>
    public List<SaveListRow> LoadRows { get; } = [];

    public Button ShareButton { get; internal set; } = null!;

    public Overlay ShareOverlay { get; internal set; } = null!;

    public Button ShareCopyButton { get; internal set; } = null!;

    public Button SharePasteButton { get; internal set; } = null!;

    public TextField SharePathField { get; internal set; } = null!;

    public Button ShareImportButton { get; internal set; } = null!;

    public Button ShareExportButton { get; internal set; } = null!;

    public Label ShareMessage { get; internal set; } = null!;

    public Overlay SkinOverlay { get; internal set; } = null!;

    public Overlay CustomControlOverlay { get; internal set; } = null!;

    public Label Status { get; internal set; } = null!;

    public Label Readout { get; internal set; } = null!;

    public static EditorUi? Of(Host host) => host?.Get<EditorUi>();
}
