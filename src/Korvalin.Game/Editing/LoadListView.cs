/*
 * Builds the load list's rows and carries out what their buttons ask for. Bind must supply the
 * collaborators first; until then nothing is drawn. Refresh reloads the entries, while a change of
 * search or order rearranges those already held by SaveLoad, and both end in Show, which destroys
 * the old rows and builds new ones through Row. Each row's handlers capture its entry, act through
 * SaveLoad or BlueprintLibrary, redraw when the list has changed and report to the player with
 * EditorLayout.Say.
 */
using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// The rows of the load list: saved vehicles newest first (or all by name), then the examples, each with its
/// thumbnail, block count, mass and date; a search field keeps the rows whose name contains its text. A broken
/// file can only be deleted, and a delete asks once more before the file goes. Saved vehicles can be
/// duplicated and renamed in place.
/// </summary>
public sealed class LoadListView : Behaviour
{
    public const float RowHeight = 112;

    private EditorUi? _ui;
    private Editor? _editor;
    private SaveLoad? _saveLoad;
    private UiRect? _content;
    private Label? _empty;

    /// <summary>The search text: only rows whose name contains it are shown.</summary>
    public string Search { get; private set; } = "";

    public BlueprintOrder Order { get; private set; } = BlueprintOrder.Newest;

    /// <summary>
    /// Stores the collaborators without drawing; call Refresh afterwards to fill the list. The
    /// label for an empty result is optional.
    /// </summary>
    public void Bind(EditorUi ui, Editor editor, SaveLoad saveLoad, UiRect content, Label? empty = null)
    {
        _ui = ui;
        _editor = editor;
        _saveLoad = saveLoad;
        _content = content;
        _empty = empty;
    }

    /// <summary>Lists the vehicles again.</summary>
    public void Refresh()
    {
        if (_saveLoad is null) return;
        Show(_saveLoad.LoadAll());
    }

    public void SetSearch(string text)
    {
        // The text is kept even before Bind, so the first list drawn already respects it. Null
        // counts as no search.
        Search = text ?? "";
        if (_saveLoad is not null) Show(_saveLoad.Entries);
    }

    public void SetOrder(BlueprintOrder order)
    {
        Order = order;
        if (_saveLoad is not null) Show(_saveLoad.Entries);
    }

    private void Show(IReadOnlyList<SaveListEntry> entries)
    {
        if (_ui is null || _content is null) return;
        // ToList takes a snapshot, because destroying a child changes the collection being walked.
        // Destruction is immediate, so old and new rows never share the content. Unfinished
        // renames and armed delete buttons go with the old rows.
        foreach (var child in _content.Transform.Children.ToList()) DestroyImmediate(child.GameObject);
        // LoadRows must be cleared with the objects, or it would keep references to destroyed
        // controls.
        _ui.LoadRows.Clear();
        var shown = BlueprintLibrary.Arrange(entries, Search, Order);
        foreach (var entry in shown) _ui.LoadRows.Add(Row(entry));
        if (_empty is not null)
        {
            _empty.Text = shown.Count > 0 ? "" : "No vehicle's name contains \"" + Search.Trim() + "\".";
        }
    }

    private SaveListRow Row(SaveListEntry entry)
    {
        var row = UiFactory.Create("Row " + entry.Name, _content!, new Vector2(560, RowHeight));
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var back = row.GameObject.AddComponent<Image>();
        back.Color = new Color(0.07f, 0.12f, 0.2f, 0.9f);

        Image? thumbnail = null;
        if (entry.Thumbnail is { } texture)
        {
            texture.PointFilter = true;
            thumbnail = UiFactory.Image(row, "Thumbnail", Color.White, Sprite.Create(texture, 16));
            // The row height of 112 less 12 gives a 100 high picture, whose width follows the
            // entry's proportions but is capped at 120 so that a long vehicle does not run across
            // the text.
            var height = RowHeight - 12;
            thumbnail.UiRect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(Math.Min(entry.ThumbnailWidthAt(height), height * 1.2f), height));
            thumbnail.RaycastTarget = false;
        }

        var label = UiFactory.Label(row, entry.Label, 20, Alignment.Left, "Label");
        label.UiRect.Place(new Vector2(0, 0.5f), new Vector2(124, -24), new Vector2(240, 30));
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        var kind = UiFactory.Label(row, entry.IsExample ? "Example" : entry.IsBroken ? "Unreadable: it can only be deleted" : "Saved " + When(entry.SavedAt), 14, Alignment.Left, "Kind");
        kind.UiRect.Place(new Vector2(0, 0.5f), new Vector2(124, 4), new Vector2(240, 22));
        kind.Color = EditorLayout.Muted;
        var info = UiFactory.Label(row, InfoText(entry), 14, Alignment.Left, "Info");
        info.UiRect.Place(new Vector2(0, 0.5f), new Vector2(124, 28), new Vector2(240, 22));
        info.Color = EditorLayout.Ink;

        // Copy and rename are offered only for readable saved vehicles. Load and delete follow the
        // entry's own CanLoad and CanDelete instead.
        var saved = !entry.IsExample && !entry.IsBroken;
        var load = SmallButton(row, "Load", () => Load(entry), -104, -24);
        load.Interactable = entry.CanLoad;
        if (load.TargetGraphic is Image launch && entry.CanLoad) launch.Color = EditorLayout.LaunchColor;
        Button? delete = null;
        if (entry.CanDelete)
        {
            // Created without a handler because the handler needs the button itself, to relabel it
            // on the first press.
            delete = SmallButton(row, "Delete", null, -8, 24);
            var button = delete;
            delete.OnClick.AddListener(() => AskThenDelete(entry, button));
        }

        Button? copy = null;
        Button? rename = null;
        TextField? field = null;
        if (saved)
        {
            copy = SmallButton(row, "Copy", () => Duplicate(entry), -104, 24);
            field = UiFactory.TextField(row, "New name", "Rename Field");
            field.UiRect.Place(new Vector2(0, 0.5f), new Vector2(120, -24), new Vector2(250, 38));
            field.CharacterLimit = 40;
            // The field shares the label's place and stays hidden until StartRename swaps the two.
            field.GameObject.SetActive(false);
            var shown = field;
            field.OnSubmit.AddListener(text => Rename(entry, text, shown, label));
            // A reserved name gets no Rename button, though the vehicle can still be copied.
            if (!SaveNames.IsReserved(entry.Name)) rename = SmallButton(row, "Rename", () => StartRename(entry, shown, label), -8, -24);
        }

        return new SaveListRow(entry, label, thumbnail, load, delete) { Info = info, Copy = copy, Rename = rename, RenameField = field };
    }

    private static Button SmallButton(UiRect row, string text, Action? onClick, float x, float y)
    {
        var button = UiFactory.Button(row, text, onClick, text);
        button.UiRect.Place(new Vector2(1, 0.5f), new Vector2(x, y), new Vector2(90, 42));
        if (button.GetComponentInChildren<Label>() is { } label) label.FontSize = 16;
        return button;
    }

    private static string InfoText(SaveListEntry entry)
    {
        // An entry without a block count shows nothing, even if its mass is known. With 12 blocks
        // and a mass of 34.52 the text is "12 blocks   mass 34.5".
        if (entry.BlockCount is not { } count) return "";
        var blocks = count == 1 ? "1 block" : count.ToString(CultureInfo.InvariantCulture) + " blocks";
        return entry.Mass is { } mass ? blocks + "   mass " + mass.ToString("0.#", CultureInfo.InvariantCulture) : blocks;
    }

    private static string When(DateTime? utc)
    {
        if (utc is not { } time) return "";
        // Both dates are compared in local time: a save at 23:30 UTC is 01:30 the next day for a
        // player two hours ahead, and counts as that day.
        var local = time.ToLocalTime();
        return local.Date == DateTime.Now.Date
            ? "today " + local.ToString("HH:mm", CultureInfo.InvariantCulture)
            : local.ToString("d MMM yyyy", CultureInfo.InvariantCulture);
    }

    private void Load(SaveListEntry entry)
    {
        if (!entry.CanLoad || _editor is null || _ui is null) return;
        // A null result means the load failed; the overlay then stays open so that another row can
        // be chosen.
        if (SaveLoad.LoadEntry(entry) is null)
        {
            EditorLayout.Say(_ui, "That vehicle could not be loaded.");
            return;
        }

        _editor.LoadOverlay?.Close();
        EditorLayout.Say(_ui, "Loaded " + SaveNames.DisplayName(entry.Name) + ". Ctrl+Z goes back.");
    }

    private void Duplicate(SaveListEntry entry)
    {
        if (_ui is null) return;
        // A null copy means nothing was duplicated, and the reason is shown instead. The list is
        // reloaded in either case.
        var copy = BlueprintLibrary.Duplicate(Host!, entry.Name, out var reason);
        Refresh();
        EditorLayout.Say(_ui, copy is null ? reason : "Saved a copy as " + copy + ".");
    }

    private static void StartRename(SaveListEntry entry, TextField field, Label label)
    {
        label.GameObject.SetActive(false);
        field.GameObject.SetActive(true);
        // Filled without notifying, so that opening the field does not count as an edit. It starts
        // from the stored name, not the displayed label, and any text left from a refused attempt
        // is replaced.
        field.SetTextWithoutNotify(entry.Name);
        field.Focus();
        field.SelectAll();
    }

    private void Rename(SaveListEntry entry, string text, TextField field, Label label)
    {
        if (_ui is null) return;
        // Returns null on success, otherwise the message for the player. On refusal the row is
        // kept and only swaps back to its label; on success the whole list is rebuilt under the
        // new name.
        var problem = BlueprintLibrary.Rename(Host!, entry.Name, text);
        if (problem is not null)
        {
            EditorLayout.Say(_ui, problem);
            field.GameObject.SetActive(false);
            label.GameObject.SetActive(true);
            return;
        }

        Refresh();
        EditorLayout.Say(_ui, "Renamed " + entry.Name + " to " + text.Trim() + ".");
    }

    /// <summary>The first press arms the button, the second deletes.</summary>
    private void AskThenDelete(SaveListEntry entry, Button button)
    {
        if (button.GetComponentInChildren<Label>() is not { } label || _saveLoad is null) return;
        // The button's own text holds the armed state, so no field is needed and each row is armed
        // separately. An armed button stays armed until the list is redrawn.
        if (label.Text != "Sure?")
        {
            label.Text = "Sure?";
            if (button.TargetGraphic is Image image) image.Color = EditorLayout.DangerColor;
            return;
        }

        _saveLoad.Delete(entry.Name);
        // This destroys the row whose button is being handled, so neither the button nor its label
        // may be used afterwards; the message needs only the entry.
        Show(_saveLoad.Entries);
        if (_ui is not null) EditorLayout.Say(_ui, "Deleted " + SaveNames.DisplayName(entry.Name) + ".");
    }
}
