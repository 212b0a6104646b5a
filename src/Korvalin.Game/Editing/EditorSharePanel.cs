/*
 * Builds the editor's modal share overlay and connects its buttons to the `VehicleShare`
 * operations. Build has to run before Open, because it fills in the overlay and controls on
 * `EditorUi` that the other methods use; the class keeps only two colours itself. Each operation
 * returns a `ShareOutcome`: copy and export pass it to Show, which leaves the panel up, while
 * paste and import pass it to Close, which shuts the panel on success.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>The share panel: copy and paste the vehicle's code, export and import a vehicle file by path.</summary>
public static class EditorSharePanel
{
    internal static readonly Color GoodColor = new(0.55f, 0.95f, 0.62f);
    internal static readonly Color BadColor = new(1f, 0.62f, 0.55f);

    public static void Build(Host host, UiRect root, EditorUi ui)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(ui);
        var (overlay, panel) = EditorLayout.OverlayPanel(root, "Share Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 400), modal: true);
        ui.ShareOverlay = overlay;
        EditorLayout.Caption(panel, "<b>SHARE VEHICLE</b>", 20, new Vector2(20, 14), new Vector2(300, 28), EditorLayout.Ink, "Share Caption");
        EditorLayout.Caption(panel, "A code is the whole vehicle as text: send it to a friend, who pastes it here.", 15, new Vector2(20, 48), new Vector2(520, 40), EditorLayout.Muted, "Share Hint");

        // The lambda reads the message label only when clicked, so it may be wired up before
        // `ui.ShareMessage` is assigned further down.
        ui.ShareCopyButton = UiFactory.Button(panel, "Copy code", () => Show(ui, VehicleShare.CopyCode(host)), "Copy Code");
        ui.ShareCopyButton.UiRect.Place(Vector2.Zero, new Vector2(20, 92), new Vector2(250, 46));
        ui.SharePasteButton = UiFactory.Button(panel, "Paste code", () => Close(ui, VehicleShare.PasteCode(host)), "Paste Code");
        // Two 250-wide columns fill the 560-wide panel: 20 + 250 + 20 puts this one at 290, and it
        // ends at 540, leaving a 20 margin.
        ui.SharePasteButton.UiRect.Place(Vector2.Zero, new Vector2(290, 92), new Vector2(250, 46));

        EditorLayout.Caption(panel, "<b>VEHICLE FILE</b>", 15, new Vector2(20, 158), new Vector2(300, 22), EditorLayout.Muted, "File Caption");
        ui.SharePathField = UiFactory.TextField(panel, "Path, e.g. ~/Downloads/Drone.kvvehicle", "Share Path");
        ui.SharePathField.UiRect.Place(Vector2.Zero, new Vector2(20, 184), new Vector2(520, 46));
        ui.SharePathField.CharacterLimit = 1024;
        // Import and export share one path field, whose text is read at the click.
        ui.ShareImportButton = UiFactory.Button(panel, "Import file", () => Close(ui, VehicleShare.Import(host, ui.SharePathField.Text)), "Import File");
        ui.ShareImportButton.UiRect.Place(Vector2.Zero, new Vector2(20, 240), new Vector2(250, 46));
        ui.ShareExportButton = UiFactory.Button(panel, "Export file", () => Show(ui, VehicleShare.Export(host, ui.SharePathField.Text)), "Export File");
        ui.ShareExportButton.UiRect.Place(Vector2.Zero, new Vector2(290, 240), new Vector2(250, 46));

        ui.ShareMessage = EditorLayout.Caption(panel, "", 15, new Vector2(20, 298), new Vector2(520, 48), EditorLayout.Ink, "Share Message");
        var close = UiFactory.Button(panel, "Close", overlay.Close, "Share Close");
        // Measured back from the far corner, hence the negative offsets: 400 - 14 - 40 = 346, just
        // where the message area (298 + 48) ends.
        close.UiRect.Place(new Vector2(1, 1), new Vector2(-20, -14), new Vector2(120, 40));
        // Clearing on open drops the result of the last visit, including the success text Close
        // leaves behind; the typed path is kept.
        overlay.OpenChanged += open =>
        {
            if (open) ui.ShareMessage.Text = "";
        };
    }

    /// <summary>Opens the panel, dropping the tool in hand first.</summary>
    public static void Open(EditorUi ui, Editor editor)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(editor);
        editor.PrepareForLoadList();
        ui.ShareOverlay.Open();
    }

    private static void Show(EditorUi ui, ShareOutcome outcome)
    {
        ui.ShareMessage.Text = outcome.Message;
        // Set with every message, since the label keeps the colour of the previous outcome.
        ui.ShareMessage.Color = outcome.Succeeded ? GoodColor : BadColor;
    }

    /// <summary>A vehicle that was built closes the panel and says so on the status line; a refusal stays in the panel.</summary>
    private static void Close(EditorUi ui, ShareOutcome outcome)
    {
        Show(ui, outcome);
        if (!outcome.Succeeded) return;
        ui.ShareOverlay.Close();
        EditorLayout.Say(ui, outcome.Message);
    }
}
