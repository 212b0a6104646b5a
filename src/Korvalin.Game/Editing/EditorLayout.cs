/*
 * Builds the editor's whole interface in code, once, through Build, which hands the same EditorUi
 * and Editor to a series of private builders. Each builder creates its controls, stores references
 * to them in those two objects and attaches click handlers that call the editor, the history or
 * the save code. Handlers read the shared objects when clicked, so they may use controls built
 * after them, while the builders themselves depend on the order in Build. Positions are measured
 * from the top left, with y growing downwards. Small helpers for panels, captions, overlays and
 * toggle styling keep the look uniform.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Lays out the editor screen: the action bar, the block palette by category with the chosen block's
/// information, the tool column, the engineering read-out, and the skin, custom-control, save, load and
/// error panels. Every control is wired to the editor's operations.
/// </summary>
public static class EditorLayout
{
    /// <summary>
    /// These sizes are shared by several panels: the palette, skin and tuning panels use the same
    /// width, and whatever hangs below the bar starts at BarHeight + 8, which is 68. The tile and
    /// tab positions inside the palette are plain numbers worked out for a width of 300, so
    /// changing it means recalculating them.
    /// </summary>
    public const float PaletteWidth = 300;
    public const float BarHeight = 60;
    public const float ToolWidth = 118;

    /// <summary>How far up from the bottom of the screen the lines under the grid reach: the balance, status and hint lines.</summary>
    public const float BottomLinesHeight = 88;

    /// <summary>The least room between a dialog and the bar above it or the status line below it.</summary>
    public const float DialogGap = 14;

    /// <summary>
    /// Plain text only: the keys are handled elsewhere, for instance undo and redo in
    /// EditorHistory.Update, so a changed shortcut must be changed here too.
    /// </summary>
    public const string Hints =
        "Click: place   Drag: move   Right-click / Del: erase   R: rotate   F: flip   M: mirror   Wheel: zoom   Ctrl+Z / Ctrl+Y: undo / redo   Esc: close";

    /// <summary>
    /// Ink is the default text colour of Caption, and Muted marks headings and secondary lines.
    /// LaunchColor is shared by the test flight button and the save confirmation.
    /// </summary>
    internal static readonly Color Ink = new(0.86f, 0.93f, 1f);
    internal static readonly Color Muted = new(0.56f, 0.66f, 0.78f);
    internal static readonly Color PanelColor = new(0.8f, 0.88f, 1f, 0.97f);
    internal static readonly Color LaunchColor = new(0.1f, 0.55f, 0.25f);
    internal static readonly Color DangerColor = new(0.62f, 0.16f, 0.16f);

    /// <summary>
    /// Fixes the order of the palette's tabs: Enum.GetValues returns the members sorted by their
    /// numeric value, so renumbering Category reorders the tabs.
    /// </summary>
    private static readonly Category[] CategoryOrder = Enum.GetValues<Category>();

    /// <summary>Builds the screen for <paramref name="editor"/> and registers the controls with the host.</summary>
    public static EditorUi Build(Host host, Editor editor, SaveLoad saveLoad, EditorCustomControl customControls)
    {
        // All arguments are checked before the first object is created, so a bad call leaves no
        // half-built canvas behind.
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(editor);
        ArgumentNullException.ThrowIfNull(saveLoad);
        ArgumentNullException.ThrowIfNull(customControls);
        var ui = new EditorUi { Canvas = UiFactory.Canvas("Editor Canvas") };
        var root = ui.Canvas.Rect;
        var frame = FrameSprite();
        // Created before the builders because they fill it as they go: the palette hands it the
        // information box and row count, the tool column its buttons, and the end of this method
        // the text lines.
        var fit = ui.Canvas.GameObject.AddComponent<EditorScreenFit>();
        fit.Root = root;

        BuildBar(root, ui, editor);
        // Needs the test and menu buttons, so it has to follow BuildBar, which creates both.
        var station = editor.GameObject.AddComponent<EditorStationManager>();
        station.TestButton = ui.TestButton;
        station.MenuButton = ui.MenuButton;
        BuildPalette(host, root, ui, editor, frame, fit);
        BuildTools(root, ui, editor, frame, fit);
        EditorBuilderTools.Build(root, ui, editor, frame);
        BuildReadout(root, ui);

        // Before the panels, so that an open dialog covers the balance line under the grid.
        EditorChecks.Attach(host, root, editor);
        BuildSkinPanel(host, root, ui, editor, frame);
        BuildCustomControlPanel(root, ui, editor, customControls);
        BuildTuning(host, root);
        BuildSavePanel(root, ui, editor, saveLoad);
        BuildLoadPanel(root, ui, editor, saveLoad);
        BuildErrorPanel(root, ui, editor);
        EditorSharePanel.Build(host, root, ui);

        ui.Status = UiFactory.Label(root, "", 20, Alignment.Center, "Status");
        ui.Status.UiRect.Place(new Vector2(0.5f, 1), new Vector2(40, -40), new Vector2(700, 30));
        ui.Status.Color = Ink;
        ui.Status.GameObject.AddComponent<StatusLine>();
        var hints = UiFactory.Label(root, Hints, 14, Alignment.Center, "Hints");
        hints.UiRect.Place(new Vector2(0.5f, 1), new Vector2(40, -12), new Vector2(900, 22));
        hints.Color = Muted;
        hints.Wrap = false;
        // The balance text comes from the EditorChecks component attached further up; without that
        // component or its text this line is left out and the other two are still fitted.
        if (editor.GetComponent<EditorChecks>()?.BalanceText is { } balance) fit.AddLine(balance, underReadout: false);
        // The read-out's lower edge is 44 above the bottom of the screen. The status line spans 40
        // to 70 and so sits beside it, while the hints span 12 to 34 and pass beneath it, hence
        // the different flags.
        fit.AddLine(ui.Status, underReadout: false);
        fit.AddLine(hints, underReadout: true);

        // Registered last, so whoever looks the EditorUi up through the host finds its controls
        // already assigned.
        host.Register(ui);
        return ui;
    }

    /// <summary>A hollow square with a two-pixel edge, nine-sliced: the border of toggles and skin buttons.</summary>
    internal static Sprite FrameSprite()
    {
        const int n = 16;
        var texture = new Texture2D(n, n) { Name = "Editor Frame" };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                // With n = 16 the edge is columns and rows 0, 1, 14 and 15; the other pixels stay
                // clear, so whatever lies behind the frame shows through.
                var edge = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                texture.SetPixel(x, y, edge ? Color.White : Color.Clear);
            }
        }

        // The border of 4 pixels on each side encloses the 2-pixel edge completely, so
        // nine-slicing stretches only the middle parts and the line keeps its thickness on a
        // button of any size.
        return new Sprite(texture, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 64, new Vector4(4, 4, 4, 4)) { Name = "Editor Frame" };
    }

    /// <summary>
    /// A null colour means PanelColor; the parameter is nullable because a Color value cannot be a
    /// default argument here.
    /// </summary>
    internal static Image Panel(UiRect parent, string name, Color? color = null)
    {
        var panel = UiFactory.Panel(parent, name);
        panel.Color = color ?? PanelColor;
        return panel;
    }

    /// <summary>
    /// Places a left-aligned label by its offset from the parent's top left corner. The object is
    /// named after its text unless a name is given, so pass a name when the text is empty, filled
    /// in later or contains markup.
    /// </summary>
    internal static Label Caption(UiRect parent, string text, float size, Vector2 position, Vector2 extent, Color? color = null, string? name = null)
    {
        var label = UiFactory.Label(parent, text, size, Alignment.Left, name ?? text);
        label.UiRect.Place(Vector2.Zero, position, extent);
        label.Color = color ?? Ink;
        return label;
    }

    /// <summary>A panel that fades in and out in front of the screen; modal ones dim and block everything behind them.</summary>
    internal static (Overlay Overlay, UiRect Panel) OverlayPanel(UiRect root, string name, Vector2 anchor, Vector2 position, Vector2 size, bool modal, bool opaque = false)
    {
        // The holder covers the whole parent and carries both the CanvasGroup and the Overlay, so
        // the backdrop, the backing and the panel fade together as its children.
        var holder = UiFactory.Create(name, root);
        holder.Stretch();
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        // Created before the panel and therefore drawn behind it. A panel that is not modal gets
        // no backdrop, which leaves the build grid usable while it is open, as painting skins by
        // clicking blocks requires.
        if (modal)
        {
            var dim = UiFactory.Image(holder, "Backdrop", new Color(0, 0, 0, 0.55f));
            dim.UiRect.Stretch();
        }

        // The panel sprite is translucent: a panel over the block palette needs a solid backing, or the palette's
        // tabs and buttons show through it.
        if (opaque)
        {
            var backing = UiFactory.Image(holder, "Backing", new Color(0.06f, 0.08f, 0.13f, 1f));
            backing.UiRect.Place(anchor, position, size);
        }

        var panel = Panel(holder, "Panel");
        panel.UiRect.Place(anchor, position, size);
        var overlay = holder.GameObject.AddComponent<Overlay>();
        // The group and the scale setting are assigned before Snap, so that it acts on a fully
        // configured overlay.
        overlay.CanvasGroup = group;
        overlay.DoScale = false;
        overlay.Snap();
        return (overlay, panel.UiRect);
    }

    /// <summary>
    /// Adds a button to the action bar, vertically centred, with x counted from the bar's left
    /// edge. The colour is applied only when the button's target graphic is an Image; otherwise the
    /// factory's look remains.
    /// </summary>
    private static Button BarButton(UiRect parent, string text, Action onClick, float x, float width, Color? color = null)
    {
        var button = UiFactory.Button(parent, text, onClick, text);
        button.UiRect.Place(new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, 44));
        if (color is { } c && button.TargetGraphic is Image image) image.Color = c;
        return button;
    }

    private static void BuildBar(UiRect root, EditorUi ui, Editor editor)
    {
        var bar = Panel(root, "Action Bar");
        // Anchoring from (0, 0) to (1, 0) ties the bar to the full width of the top edge. The
        // width in SizeDelta is then an addition to that span, so 0 means exactly as wide as the
        // screen.
        bar.UiRect.AnchorMin = Vector2.Zero;
        bar.UiRect.AnchorMax = new Vector2(1, 0);
        bar.UiRect.Pivot = Vector2.Zero;
        bar.UiRect.SizeDelta = new Vector2(0, BarHeight);
        bar.UiRect.AnchoredPosition = Vector2.Zero;
        var r = bar.UiRect;
        // Positions are worked out by hand: Menu ends at 10 + 96 = 106 and New starts 8 further
        // on, at 114. Undo and Share start 22 after their neighbour instead, which sets the groups
        // apart. Widening a button means moving those after it and the title's left inset.
        ui.MenuButton = BarButton(r, "Menu", editor.MainMenu, 10, 96);
        // NewVehicle runs first, as the argument, and its result is then shown. The status label
        // does not exist yet at this point in Build, but the handler looks it up only when
        // clicked.
        ui.NewButton = BarButton(r, "New", () => Say(ui, NewVehicle(editor)), 114, 86);
        ui.LoadButton = BarButton(r, "Load", () => OpenLoadList(ui, editor), 208, 86);
        ui.SaveButton = BarButton(r, "Save", editor.TryOpenSaveOverlay, 302, 86);
        // The history is looked up on each click, and a missing one makes the click do nothing.
        // Undo first captures the current state, so an edit not yet recorded becomes a step of its
        // own before being taken back.
        ui.UndoButton = BarButton(r, "Undo", () => EditorHistory.Instance?.Undo(), 410, 86);
        ui.RedoButton = BarButton(r, "Redo", () => EditorHistory.Instance?.Redo(), 504, 86);
        ui.ShareButton = BarButton(r, "Share", () => EditorSharePanel.Open(ui, editor), 612, 86);

        // The title fills the room between the last left button and the test button, so a large interface size
        // shrinks it instead of laying it over the buttons.
        var title = UiFactory.Label(r, "<b>VEHICLE EDITOR</b>", 22, Alignment.Center, "Title");
        title.UiRect.AnchorMin = new Vector2(0, 0.5f);
        title.UiRect.AnchorMax = new Vector2(1, 0.5f);
        // The left inset is the end of the Share button plus 16, which is 714; the right one is
        // the test button's margin and width plus 16, which is 216. On a bar 1280 wide this leaves
        // 350 for the title.
        title.UiRect.SetInsets(612 + 86 + 16, 0, 10 + 190 + 16, 0);
        // Both anchors lie on the bar's middle line, so top and bottom insets of 0 would give no
        // height at all. The height and vertical position are therefore set after SetInsets.
        title.UiRect.SizeDelta = title.UiRect.SizeDelta with { Y = 40 };
        title.UiRect.AnchoredPosition = title.UiRect.AnchoredPosition with { Y = 0 };
        title.Wrap = false;
        title.AutoSize = true;
        title.MinFontSize = 12;
        title.MaxFontSize = 22;
        title.Overflow = TextOverflow.Ellipsis;
        title.Color = Muted;

        ui.TestButton = UiFactory.Button(r, "Test Flight", editor.Test, "Test Flight");
        ui.TestButton.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(190, 44));
        if (ui.TestButton.TargetGraphic is Image launch) launch.Color = LaunchColor;
    }

    /// <summary>
    /// Returns the message for the status line. Its promise rests on EditorHistory, which keeps the
    /// vehicle's record after quiet frames and can put the previous one back.
    /// </summary>
    private static string NewVehicle(Editor editor)
    {
        editor.NewVehicle();
        return "New vehicle. Ctrl+Z brings the old one back.";
    }

    private static void BuildPalette(Host host, UiRect root, EditorUi ui, Editor editor, Sprite frame, EditorScreenFit fit)
    {
        // Stretched from top to bottom along the left side. The height is the screen's minus 76:
        // 60 for the bar, 8 between bar and palette, and 8 below the palette.
        var palette = Panel(root, "Palette");
        palette.UiRect.AnchorMin = Vector2.Zero;
        palette.UiRect.AnchorMax = new Vector2(0, 1);
        palette.UiRect.Pivot = Vector2.Zero;
        palette.UiRect.SizeDelta = new Vector2(PaletteWidth, -(BarHeight + 16));
        palette.UiRect.AnchoredPosition = new Vector2(8, BarHeight + 8);
        var p = palette.UiRect;

        Caption(p, "<b>BLOCKS</b>", 16, new Vector2(14, 8), new Vector2(200, 22), Muted, "Blocks Caption");
        var catalog = BlockCatalog.Of(host);
        // Names whose template cannot be loaded or has no Block component are dropped. The sort
        // decides the order of the tiles, because each button is appended to its category's grid
        // in the order of this list; ordinal comparison keeps it the same under every system
        // language.
        var templates = catalog.BlockNames
            .Select(n => catalog.LoadTemplate(n)?.GetComponent<Block>())
            .OfType<Block>()
            .OrderBy(b => b.Category)
            .ThenBy(b => b.GameObject.Name, StringComparer.Ordinal)
            .ToList();

        var tabs = new List<EditorToggle>();
        // Both collections are captured by the tab handlers and still being filled while those are
        // attached. By the time a tab can be clicked they are complete, so each handler sees all
        // tabs and panels.
        var panels = new Dictionary<Category, UiRect>();
        var index = 0;
        foreach (var category in CategoryOrder)
        {
            // Categories without blocks get no tab, and index counts only the tabs made, so no
            // gaps appear. For example, index 4 gives column 1 and row 1, placed at x = 10 + 94 =
            // 104 and y = 34 + 36 = 70.
            if (!templates.Any(t => t.Category == category)) continue;
            var column = index % 3;
            var row = index / 3;
            var tab = UiFactory.Button(p, Editor.CategoryText(category), null, Editor.CategoryText(category) + " Tab");
            tab.UiRect.Place(Vector2.Zero, new Vector2(10 + (column * 94), 34 + (row * 36)), new Vector2(90, 32));
            // Tabs are marked exempt, unlike block and tool buttons, because the open tab is a
            // choice of its own: ShowCategory sets its mark, not the picking of a block or tool.
            StyleAsToggle(tab, frame, exempt: true, out var toggle);
            if (tab.GetComponentInChildren<Label>() is { } tabText)
            {
                tabText.FontSize = 15;
                tabText.AutoSize = true;
                tabText.MaxFontSize = 15;
                tabText.MinFontSize = 11;
                tabText.Overflow = TextOverflow.Overflow;
            }
            tabs.Add(toggle);
            // Keyed by the enum member's name rather than the caption on the tab, so a reworded
            // caption does not break lookups.
            ui.CategoryTabs[category.ToString()] = tab;

            var panel = UiFactory.Create(category + " Blocks", p);
            // Starts at 148, just below a third row of tabs, which ends at 34 + 72 + 32 = 138; a
            // fourth row would run into the tiles. Three cells of 88 with two gaps of 8 fill the
            // width of 280 exactly.
            panel.Place(Vector2.Zero, new Vector2(10, 148), new Vector2(PaletteWidth - 20, 200));
            var grid = panel.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = new Vector2(88, 96);
            grid.Spacing = new Vector2(8, 8);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 3;
            panels[category] = panel;
            editor.Inventories.Add(panel.Transform);
            // The variables chosen and toggle are new in every pass of the loop, so each handler
            // keeps the category and toggle of its own tab.
            var chosen = category;
            tab.OnClick.AddListener(() => ShowCategory(chosen, panels, tabs, toggle));
            index++;
        }

        foreach (var template in templates)
        {
            // Every template's category must be a declared member of Category: only those received
            // a panel above, and the lookup throws for any other value. Buttons are stored by
            // block name, so a repeated name would replace the earlier entry.
            var button = BlockButton(panels[template.Category], template, editor, frame);
            ui.BlockButtons[template.GameObject.Name] = button;
        }

        // The first category that has a panel belongs to tabs[0], since both were filled in the
        // same loop. The count check matters with an empty catalogue, where First would find
        // nothing and throw.
        if (tabs.Count > 0) ShowCategory(CategoryOrder.First(panels.ContainsKey), panels, tabs, tabs[0]);

        var info = UiFactory.Create("Block Information", p);
        // Tied to the palette's lower edge with a margin of 10 on the left, right and bottom, so
        // it stays there whatever the screen's height.
        info.AnchorMin = new Vector2(0, 1);
        info.AnchorMax = new Vector2(1, 1);
        info.Pivot = new Vector2(0, 1);
        info.SizeDelta = new Vector2(-20, 270);
        info.AnchoredPosition = new Vector2(10, -10);
        var back = info.GameObject.AddComponent<Image>();
        back.Color = new Color(0, 0.03f, 0.07f, 0.7f);
        editor.BlockNameText = Caption(info, "", 24, new Vector2(12, 10), new Vector2(256, 32), Ink, "Block Name");
        editor.BlockNameText.Bold = true;
        editor.BlockCategoryText = Caption(info, "", 16, new Vector2(12, 44), new Vector2(120, 22), Muted, "Block Category");
        editor.BlockManufacturerText = Caption(info, "", 16, new Vector2(126, 44), new Vector2(150, 22), Muted, "Block Manufacturer");
        // Mass and integrity, with their captions, share one parent so that EmptyHint can hide
        // them through a single object.
        var details = UiFactory.Create("Details", info);
        details.Stretch();
        Caption(details, "Mass", 16, new Vector2(12, 70), new Vector2(60, 22), Muted);
        editor.BlockMassText = Caption(details, "", 16, new Vector2(62, 70), new Vector2(70, 22), Ink, "Block Mass");
        Caption(details, "Integrity", 16, new Vector2(126, 70), new Vector2(80, 22), Muted);
        editor.BlockIntegrityText = Caption(details, "", 16, new Vector2(200, 70), new Vector2(70, 22), Ink, "Block Integrity");
        editor.BlockDescriptionText = Caption(info, "", 16, new Vector2(12, 100), new Vector2(256, 160), Ink, "Block Description");
        // Occupies the same spot as the block description, so only one of the two should have
        // something to show at a time. EmptyHint, on the block name's label, is given this text to
        // show and the details to hide.
        var empty = Caption(info, "Pick a block to see what it does, then click on the grid to place it.", 16, new Vector2(12, 100), new Vector2(256, 80), Muted, "Empty Hint");
        editor.BlockDescriptionText.Overflow = TextOverflow.Ellipsis;
        fit.Info = info;
        fit.Description = editor.BlockDescriptionText;
        // Counts the tile rows of the fullest category, rounding up to whole rows of three: 7
        // blocks give (7 + 2) / 3 = 3. Without any templates DefaultIfEmpty supplies 1, as Max
        // would throw on an empty sequence.
        fit.TileRows = templates.GroupBy(t => t.Category).Select(g => (g.Count() + 2) / 3).DefaultIfEmpty(1).Max();
        var hint = editor.BlockNameText.GameObject.AddComponent<EmptyHint>();
        hint.Show = empty;
        hint.Hide = details.GameObject;
    }

    /// <summary>
    /// Activates one category's panel and switches the others off. The marks are set outright
    /// instead of toggled, so clicking the open tab again leaves it open and marked.
    /// </summary>
    private static void ShowCategory(Category category, Dictionary<Category, UiRect> panels, List<EditorToggle> tabs, EditorToggle tab)
    {
        foreach (var (c, panel) in panels) panel.GameObject.SetActive(c == category);
        foreach (var t in tabs) t.Set(ReferenceEquals(t, tab));
    }

    private static Button BlockButton(UiRect panel, Block template, Editor editor, Sprite frame)
    {
        var name = template.GameObject.Name;
        var button = UiFactory.Button(panel, "", null, name);
        // The factory's own label is removed at once, so it does not linger as an empty first
        // label beside the name and amount added below.
        if (button.GetComponentInChildren<Label>() is { } blank) Engine.Objects.EngineObject.DestroyImmediate(blank.GameObject);
        var icon = UiFactory.Image(button.UiRect, Editor.IconName, Color.White, IconOf(template));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        // Placed by its centre: 52 high around y = 36, it covers 10 to 62. The name below is 30
        // high and ends 4 above the tile's lower edge, so it covers 62 to 92 of the tile's 96.
        icon.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(52, 52), new Vector2(0.5f, 0.5f));
        var label = UiFactory.Label(button.UiRect, name, 13, Alignment.Center, "Name");
        label.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(86, 30), new Vector2(0.5f, 1));
        label.Wrap = true;
        var amount = UiFactory.Label(button.UiRect, "", 13, Alignment.Right, "Amount");
        amount.UiRect.Place(new Vector2(1, 0), new Vector2(-6, 4), new Vector2(40, 18));
        StyleAsToggle(button, frame, exempt: false, out var toggle);
        toggle.ForceIgnoreIcon = true;
        toggle.IconImage = null;
        // The toggle changes first, so PickBlock already finds the button in its new state. The
        // tool buttons keep the same order.
        button.OnClick.AddListener(() =>
        {
            toggle.Toggle();
            editor.PickBlock(template);
        });
        return button;
    }

    /// <summary>The picture of a block: its "Sprite" part.</summary>
    internal static Sprite? IconOf(Block template)
    {
        // Looks through inactive children as well, because a template's parts need not be active.
        // The first renderer with the exact name decides, even when its sprite is null.
        foreach (var renderer in template.GameObject.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (string.Equals(renderer.GameObject.Name, Block.SpriteChildName, StringComparison.Ordinal)) return renderer.Sprite;
        }

        // Without a part of that name the first renderer found supplies the picture; a block with
        // no renderer yields null, and callers must cope with that.
        return template.GameObject.GetComponentInChildren<SpriteRenderer>(true)?.Sprite;
    }

    /// <summary>Gives a button the toggle look: a background, a "Border" frame and the selected/unselected colours.</summary>
    internal static void StyleAsToggle(Button button, Sprite frame, bool exempt, out EditorToggle toggle)
    {
        // Dropping the sprite turns the background into a flat rectangle that the toggle can
        // colour.
        if (button.TargetGraphic is Image background)
        {
            background.Sprite = null;
            background.Type = ImageType.Simple;
        }

        // Normal and Selected are the same white, so the button's own states do not reveal which
        // one is chosen; that is left to EditorToggle.
        button.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(1.25f, 1.25f, 1.25f),
            Pressed = new Color(0.8f, 0.8f, 0.8f),
            Selected = Color.White,
            Disabled = new Color(0.6f, 0.6f, 0.6f, 0.6f),
            FadeDuration = 0.05f,
        };
        var border = UiFactory.Image(button.UiRect, EditorToggle.BorderName, Color.White, frame);
        border.UiRect.Stretch();
        border.RaycastTarget = false;
        // Moves the frame behind the icon and labels, which callers may have added before this
        // call. It also takes no clicks, so they reach the button.
        border.Transform.SetAsFirstSibling();
        toggle = button.GameObject.AddComponent<EditorToggle>();
        toggle.ExemptFromDeslectAll = exempt;
        toggle.Image = button.TargetGraphic as Image;
        toggle.BorderImage = border;
        // Must stay last: Sync needs the background and border assigned above to bring the look in
        // line with the toggle's state.
        toggle.Sync();
    }

    private static void BuildTools(UiRect root, EditorUi ui, Editor editor, Sprite frame, EditorScreenFit fit)
    {
        var column = UiFactory.Create("Tools", root);
        column.Place(new Vector2(1, 0), new Vector2(-8, BarHeight + 8), new Vector2(ToolWidth, 420));
        // The picture for the rotate and flip buttons. If the block or its sprite is missing this
        // is null, both buttons show text only, and the editor's icon references become null as
        // well.
        var corner = BlockCatalog.Of(editor.Host!).LoadTemplate("Hull Corner")?.GetComponent<Block>() is { } c ? IconOf(c) : null;

        // Shared with the local function below, which moves it down by 50 per button: 44 of height
        // and a gap of 6. The order of the calls is thus the order on screen; Erase, the third,
        // lands at 100.
        var y = 0f;
        Button Tool(string text, string name, Action onClick, bool toggle, Sprite? icon = null)
        {
            var button = UiFactory.Button(column, text, null, name);
            button.UiRect.Place(Vector2.Zero, new Vector2(0, y), new Vector2(ToolWidth, 44));
            if (button.GetComponentInChildren<Label>() is { } label)
            {
                label.FontSize = 17;
                // Leaves room for the icon, which is 32 wide around x = 26 and so reaches from 10
                // to 42.
                if (icon is not null) label.UiRect.Stretch(50, 0, 6, 0);
            }

            if (icon is not null)
            {
                var image = UiFactory.Image(button.UiRect, Editor.IconName, Color.White, icon);
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                image.UiRect.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(32, 32), new Vector2(0.5f, 0.5f));
            }

            if (toggle)
            {
                StyleAsToggle(button, frame, exempt: false, out var t);
                t.ForceIgnoreIcon = true;
                button.OnClick.AddListener(() =>
                {
                    t.Toggle();
                    onClick();
                });
            }
            else
            {
                button.OnClick.AddListener(onClick);
            }

            ui.ToolButtons[name] = button;
            fit.Tools.Add(button.UiRect);
            y += 50;
            return button;
        }

        // Created with an empty action because the real one needs the icon, which exists only once
        // the button has been built. The listener added two lines further on does the work.
        var rotate = Tool("Rotate", "Rotate", () => { }, toggle: false, corner);
        editor.RotateIcon = FindIcon(rotate);
        rotate.OnClick.AddListener(() => editor.RotateTool(editor.RotateIcon));
        var flip = Tool("Flip", "Flip", () => { }, toggle: false, corner);
        editor.FlipIcon = FindIcon(flip);
        flip.OnClick.AddListener(() => editor.FlipTool(editor.FlipIcon));
        flip.GameObject.AddComponent<FlipButtonState>();
        Tool("Erase", Editor.EraseToolName, editor.EraseTool, toggle: true);
        Tool("Clone", Editor.CloneToolName, editor.CloneTool, toggle: true);
        Tool("Tune", Editor.TuneToolName, editor.TuneTool, toggle: true);
        Tool("Skin", Editor.SkinToolName, editor.SkinTool, toggle: true);
        Tool("Controls", Editor.CustomControlToolName, editor.CustomControlTool, toggle: true);
    }

    /// <summary>
    /// Matching by name is needed because the button's background is an Image too. Returns null for
    /// a button built without an icon.
    /// </summary>
    private static Image? FindIcon(Button button) =>
        button.GameObject.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.GameObject.Name == Editor.IconName);

    private static void BuildReadout(UiRect root, EditorUi ui)
    {
        var panel = Panel(root, "Engineering");
        panel.UiRect.Place(new Vector2(1, 1), new Vector2(-8, -44), new Vector2(250, 232));
        Caption(panel.UiRect, "<b>ENGINEERING</b>", 15, new Vector2(12, 8), new Vector2(220, 20), Muted, "Engineering Caption");
        ui.Readout = Caption(panel.UiRect, "", 15, new Vector2(12, 30), new Vector2(232, 200), Ink, "Readout");
        ui.Readout.LineSpacing = 1.05f;
        var readout = panel.GameObject.AddComponent<EngineeringReadout>();
        readout.Text = ui.Readout;
    }

    private static void BuildSkinPanel(Host host, UiRect root, EditorUi ui, Editor editor, Sprite frame)
    {
        // Same corner and width as the palette, which it covers while open; the solid backing
        // keeps the palette from showing through.
        var (overlay, panel) = OverlayPanel(root, "Skin Panel", Vector2.Zero, new Vector2(8, BarHeight + 8), new Vector2(PaletteWidth, 356), modal: false, opaque: true);
        editor.SkinOverlay = overlay;
        ui.SkinOverlay = overlay;
        Caption(panel, "<b>SKINS</b>", 18, new Vector2(14, 10), new Vector2(200, 26), Ink, "Skins Caption");
        Caption(panel, "Click blocks to paint them.", 15, new Vector2(14, 38), new Vector2(270, 22), Muted, "Skins Hint");
        var catalog = BlockCatalog.Of(host);
        // Takes the part of each name before the slash, so names that differ only after it give
        // one button. The default skin sorts first and the rest follow in ordinal order.
        var skins = catalog.SkinNames.Select(n => n.Split('/')[0]).Distinct(StringComparer.Ordinal).OrderBy(n => n == Editor.DefaultSkin ? 0 : 1).ThenBy(n => n, StringComparer.Ordinal).ToList();
        var i = 0;
        foreach (var skin in skins)
        {
            var name = char.ToUpperInvariant(skin[0]) + skin[1..];
            var button = UiFactory.Button(panel, "", null, name);
            if (button.GetComponentInChildren<Label>() is { } blank) Engine.Objects.EngineObject.DestroyImmediate(blank.GameObject);
            // Five to a row: the seventh skin has i = 6, so column 1 and row 1, at x = 14 + 56 =
            // 70 and y = 68 + 84 = 152. Two rows end at 228; the paint button starts at 356 - 12 -
            // 44 = 300, before a third row would end at 312.
            button.UiRect.Place(Vector2.Zero, new Vector2(14 + (i % 5 * 56), 68 + (i / 5 * 84)), new Vector2(52, 76));
            if (button.TargetGraphic is Image back)
            {
                back.Sprite = null;
                back.Color = new Color(0, 0.1f, 0.18f);
            }

            var preview = UiFactory.Image(button.UiRect, skin, Color.White, catalog.LoadSkin(skin + "/1x1"));
            preview.RaycastTarget = false;
            preview.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(40, 40), new Vector2(0.5f, 0));
            var border = UiFactory.Image(button.UiRect, "Border", EditorToggle.Rgb(0, 108, 176), frame);
            border.UiRect.Stretch();
            border.RaycastTarget = false;
            var label = UiFactory.Label(button.UiRect, name, 12, Alignment.Center, "Name");
            label.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(56, 20), new Vector2(0.5f, 1));
            var chosen = skin;
            button.OnClick.AddListener(() => editor.SetSkin(chosen));
            // Stored under the skin's raw name, as passed to SetSkin, and not under the
            // capitalised one used for display.
            ui.SkinButtons[skin] = button;
            i++;
        }

        ui.SkinAllButton = UiFactory.Button(panel, "Paint whole vehicle", editor.SkinAll, "Skin All");
        ui.SkinAllButton.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(270, 44));
    }

    private static void BuildCustomControlPanel(UiRect root, EditorUi ui, Editor editor, EditorCustomControl customControls)
    {
        var (overlay, panel) = OverlayPanel(root, "Custom Control Panel", Vector2.Zero, new Vector2(8, BarHeight + 8), new Vector2(420, 420), modal: false, opaque: true);
        editor.CustomControlOverlay = overlay;
        ui.CustomControlOverlay = overlay;
        Caption(panel, "<b>CUSTOM CONTROLS</b>", 18, new Vector2(14, 10), new Vector2(300, 26), Ink, "Custom Controls Caption");
        Caption(panel, "On-screen buttons of this vehicle. A button's name is the channel that blocks can listen to.", 15, new Vector2(14, 38), new Vector2(392, 44), Muted, "Custom Controls Hint");
        ui.AddPushButton = UiFactory.Button(panel, "+ Push button", () => customControls.AddPushButton(), "Add Push Button");
        ui.AddPushButton.UiRect.Place(Vector2.Zero, new Vector2(14, 86), new Vector2(190, 42));
        ui.AddToggleButton = UiFactory.Button(panel, "+ Toggle button", () => customControls.AddToggleButton(), "Add Toggle Button");
        ui.AddToggleButton.UiRect.Place(Vector2.Zero, new Vector2(214, 86), new Vector2(190, 42));
        var list = UiFactory.ScrollView(panel, name: "Custom Control List");
        list.GetComponent<UiRect>()!.Place(Vector2.Zero, new Vector2(14, 138), new Vector2(392, 268));
        // Connects the list to its logic. Until this is set EditorCustomControl reports no entries
        // and throws when one is added, so it must happen before a vehicle's controls are loaded.
        customControls.Container = list.Content!.Transform;
    }

    private static void BuildTuning(Host host, UiRect root)
    {
        // Tuning lives on an object of its own, and its panel is laid out in the palette's place
        // with the same width.
        var tuning = new GameObject("Tuning", host).AddComponent<Tuning>();
        TuningLayout.Build(tuning, root, new Vector2(8, BarHeight + 8), PaletteWidth);
    }

    private static void BuildSavePanel(UiRect root, EditorUi ui, Editor editor, SaveLoad saveLoad)
    {
        var (overlay, panel) = OverlayPanel(root, "Save Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 250), modal: true);
        editor.SaveOverlay = overlay;
        ui.SaveOverlay = overlay;
        Caption(panel, "<b>SAVE VEHICLE</b>", 20, new Vector2(20, 14), new Vector2(300, 28), Ink, "Save Caption");
        ui.SaveNameField = UiFactory.TextField(panel, "Vehicle name", "Save Name");
        ui.SaveNameField.UiRect.Place(Vector2.Zero, new Vector2(20, 54), new Vector2(420, 46));
        // Deliberately longer than the 30 characters the hint allows, so that a name can become
        // too long and ShowSaveName can say so instead of the field silently cutting it.
        ui.SaveNameField.CharacterLimit = 40;
        ui.SaveHint = Caption(panel, "", 15, new Vector2(20, 106), new Vector2(420, 44), Muted, "Save Hint");
        ui.SaveConfirmButton = UiFactory.Button(panel, "Save", () =>
        {
            if (editor.SaveUnderChosenName()) Say(ui, "Saved " + saveLoad.SaveName + ".");
        }, "Save Confirm");
        ui.SaveConfirmButton.UiRect.Place(new Vector2(1, 1), new Vector2(-20, -18), new Vector2(160, 46));
        if (ui.SaveConfirmButton.TargetGraphic is Image image) image.Color = LaunchColor;
        var cancel = UiFactory.Button(panel, "Cancel", overlay.Close, "Save Cancel");
        cancel.UiRect.Place(new Vector2(1, 1), new Vector2(-192, -18), new Vector2(140, 46));

        // Brings the field in line when the name changes elsewhere. While the player is typing,
        // the field is the source of the change and is left alone; otherwise its text is set
        // without notification, which would lead back into SetSaveName.
        void Follow(string name)
        {
            if (!ui.SaveNameField.IsFocused) ui.SaveNameField.SetTextWithoutNotify(name);
            ShowSaveName(ui, saveLoad);
        }

        ui.SaveNameField.OnValueChanged.AddListener(text =>
        {
            saveLoad.SetSaveName(text);
            ShowSaveName(ui, saveLoad);
        });
        // Submitting the field goes through the confirm button's click, so both ways of saving
        // share one handler.
        ui.SaveNameField.OnSubmit.AddListener(_ => ui.SaveConfirmButton.Click());
        saveLoad.SaveNameChanged += Follow;
        overlay.OpenChanged += open =>
        {
            if (!open) return;

            // The autosave's name is not one the player may type: start from an empty field then.
            if (!saveLoad.IsSaveNameAcceptable && Vehicles.SaveLoad.Instance is { } s && SaveNames.IsReserved(s.SaveName)) s.SetSaveName("");
            // Has to come before Focus, because Follow leaves a focused field untouched and the
            // old text would stay. Selecting everything afterwards lets the first key typed
            // replace the suggested name.
            Follow(saveLoad.SaveName);
            ui.SaveNameField.Focus();
            ui.SaveNameField.SelectAll();
        };
        // Sets the hint and the button's state for the initial name, before any change event has
        // arrived.
        ShowSaveName(ui, saveLoad);
    }

    private static void ShowSaveName(EditorUi ui, SaveLoad saveLoad)
    {
        var ok = saveLoad.IsSaveNameAcceptable;
        ui.SaveConfirmButton.Interactable = ok;
        if (ui.SaveConfirmButton.GetComponentInChildren<Label>() is { } label) label.Color = label.Color.WithAlpha(ok ? 1 : 0.5f);
        var name = saveLoad.SaveName;
        // The first matching case wins, so the specific reasons, reserved or too long, come before
        // the general one. The check for an existing file is last because it reads the directory,
        // and this method runs on every change of the text; only acceptable names get that far.
        ui.SaveHint.Text = name.Length == 0 ? "Letters, digits, spaces, _ and ' — up to 30 characters."
            : SaveNames.IsReserved(name) ? "<color=#FF9A8A>\"Launch\" and \"Autosave\" are kept for the autosave.</color>"
            : name.Length > SaveNames.MaxLength ? "<color=#FF9A8A>At most 30 characters.</color>"
            : !ok ? "<color=#FF9A8A>Only letters, digits, spaces, _ and ' (no leading or trailing space).</color>"
            : SaveExists(saveLoad, name) ? "<color=#FFD27A>Replaces the saved vehicle of that name.</color>"
            : "Saved with a thumbnail in your vehicles.";
    }

    /// <summary>
    /// Compares through SaveNames.AreSame instead of asking for one exact file name, so this
    /// follows the same notion of equal names as the rest of the save code. An unknown or missing
    /// directory counts as no match, which also keeps EnumerateFiles from throwing.
    /// </summary>
    private static bool SaveExists(SaveLoad saveLoad, string name) =>
        SaveLoad.VehiclesDirectory(saveLoad.Host!) is { } directory && Directory.Exists(directory)
        && Directory.EnumerateFiles(directory, "*" + SaveLoad.VehicleExtension).Any(f => SaveNames.AreSame(Path.GetFileNameWithoutExtension(f), name));

    private static void BuildLoadPanel(UiRect root, EditorUi ui, Editor editor, SaveLoad saveLoad)
    {
        var (overlay, panel) = OverlayPanel(root, "Load Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(660, 600), modal: true);
        editor.LoadOverlay = overlay;
        ui.LoadOverlay = overlay;
        Caption(panel, "<b>VEHICLE LIBRARY</b>", 20, new Vector2(20, 14), new Vector2(300, 28), Ink, "Load Caption");
        var close = UiFactory.Button(panel, "Close", overlay.Close, "Load Close");
        close.UiRect.Place(new Vector2(1, 0), new Vector2(-16, 10), new Vector2(110, 40));
        var fit = panel.GameObject.AddComponent<DialogFit>();
        fit.Rects.Add(panel);
        var list = UiFactory.ScrollView(panel, name: "Saved Vehicles");
        // The inset of 112 at the top keeps the list clear of the caption, the close button and
        // the library bar.
        list.GetComponent<UiRect>()!.Stretch(16, 112, 16, 16);
        list.Content!.GetComponent<VerticalLayoutGroup>()!.Spacing = 6;
        var empty = Caption(panel, "", 16, new Vector2(24, 124), new Vector2(600, 24), Muted, "Library Empty");
        var view = list.GetComponent<UiRect>()!.GameObject.AddComponent<LoadListView>();
        // The view is bound to its list and the empty-library caption before it is passed to the
        // library bar, which works with it.
        view.Bind(ui, editor, saveLoad, list.Content!, empty);
        EditorLibraryBar.Build(panel, ui, view);
    }

    private static void OpenLoadList(EditorUi ui, Editor editor)
    {
        // Refreshed before opening, so the panel never appears with an outdated list. The search
        // includes inactive objects, since the panel may be switched off while closed.
        ui.LoadOverlay.GetComponentInChildren<LoadListView>(true)?.Refresh();
        editor.LoadOverlay?.Open();
    }

    private static void BuildErrorPanel(UiRect root, EditorUi ui, Editor editor)
    {
        var (overlay, panel) = OverlayPanel(root, "Save Error Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 210), modal: true);
        editor.SaveErrorOverlay = overlay;
        ui.SaveErrorOverlay = overlay;
        var caption = Caption(panel, "<b>NOT READY YET</b>", 20, new Vector2(20, 14), new Vector2(300, 28), new Color(1f, 0.62f, 0.55f), "Error Caption");
        caption.Bold = true;
        ui.SaveErrorText = Caption(panel, "", 19, new Vector2(20, 54), new Vector2(400, 90), Ink, "Save Error Text");
        editor.SaveErrorText = ui.SaveErrorText;
        ui.SaveErrorOkButton = UiFactory.Button(panel, "OK", overlay.Close, "Error OK");
        ui.SaveErrorOkButton.UiRect.Place(new Vector2(1, 1), new Vector2(-20, -18), new Vector2(120, 44));
        ui.SaveErrorContinueButton = UiFactory.Button(panel, "Continue anyway", editor.ContinueAfterWarning, "Error Continue");
        ui.SaveErrorContinueButton.UiRect.Place(new Vector2(1, 1), new Vector2(-152, -18), new Vector2(180, 44));
        // Hidden at first, leaving OK as the only choice. The editor receives the button and the
        // text label, so it can fill in the message and offer to continue.
        ui.SaveErrorContinueButton.GameObject.SetActive(false);
        editor.SaveErrorContinueButton = ui.SaveErrorContinueButton;
    }

    /// <summary>
    /// Shows a message in the status line and restarts its StatusLine, even when the text equals
    /// the previous one. Usable only once Build has created ui.Status.
    /// </summary>
    internal static void Say(EditorUi ui, string text)
    {
        ui.Status.Text = text;
        ui.Status.GetComponent<StatusLine>()?.Restart();
    }
}
