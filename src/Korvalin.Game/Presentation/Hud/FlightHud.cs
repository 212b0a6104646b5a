/*
 * Creates the widgets of the flight UI in code and wires them to two components: GameUIManager on
 * the screen canvas and FlightMenus on the menu canvas above it. Build runs one helper per area;
 * each places its widgets and stores those needed at run time in properties of the screen or the
 * menus. Nothing is kept here between calls, and the menu handlers look up the current GameManager
 * or FlightMenus when pressed, doing nothing if there is none. Positions count from the anchored
 * edge with y growing downward, so many numbers depend on the heights of their neighbours.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>
/// Builds the flight screen on a 1280×720 canvas: the speed and the control panels top left, the pause button and
/// the planetary read-out top right with room for the radar below them, notices top centre and the dialogs in the
/// middle. Everything ends above y = 400, so the lower corners stay free for the on-screen stick and buttons.
/// </summary>
public static class FlightHud
{
    public const int SortOrder = 100;
    /// <summary>
    /// Higher than SortOrder, so the pause dialogs and the notice cover the flight screen.
    /// </summary>
    public const int MenuSortOrder = 200;
    /// <summary>
    /// Shared by the speed, planetary, controls and storage panels; text inside is narrower by
    /// twice the padding.
    /// </summary>
    public const float ReadoutWidth = 260;
    /// <summary>
    /// Has to clear the speed panel, which ends at Margin + 72.
    /// </summary>
    public const float ControlPanelTop = 96;
    /// <summary>
    /// The panels start at 96 + 48 + Gap and end at 384 + Gap, so the limit of y = 400 holds only
    /// while the gap stays below 16.
    /// </summary>
    public const float ControlPanelHeight = 240;
    /// <summary>
    /// Also used by MinimapArea, so a taller read-out moves the radar down with it.
    /// </summary>
    public const float PlanetaryHeight = 124;

    /// <summary>Where the radar goes: anchored top right, below the pause button and the planetary read-out.</summary>
    public static readonly (Vector2 Anchor, Vector2 Position, Vector2 Size) MinimapArea =
        (new Vector2(1, 0), new Vector2(-HudStyle.Margin, HudStyle.Margin + PlanetaryHeight + HudStyle.Gap), new Vector2(200, 200));

    public static (GameUIManager Screen, FlightMenus Menus) Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Flight Screen", SortOrder);
        var root = canvas.Rect;
        var screen = canvas.GameObject.AddComponent<GameUIManager>();
        BuildSpeed(screen, root);
        BuildPlanetary(screen, root);
        BuildPauseButton(root);
        BuildControlPanels(screen, root);
        BuildJettison(screen, root);
        KeyLegend.Build(root);

        var menuCanvas = UiFactory.Canvas("Flight Menus", MenuSortOrder);
        var menus = menuCanvas.GameObject.AddComponent<FlightMenus>();
        // The notice first: the pause panels and the settings over it cover it rather than show it on top.
        BuildNotice(menus, menuCanvas.Rect);
        BuildMenus(menus, menuCanvas.Rect);
        // Runs after BuildControlPanels, once the overlays and their buttons have been stored on
        // the screen.
        screen.SetControlPanels(false, false);
        return (screen, menus);
    }

    private static void BuildSpeed(GameUIManager screen, UiRect root)
    {
        var panel = HudStyle.Panel(root, "Speed");
        // In the 72 units of height the caption takes 8 to 28 and the value 28 to 66; changing one
        // means moving the other.
        panel.UiRect.Place(Vector2.Zero, new Vector2(HudStyle.Margin, HudStyle.Margin), new Vector2(ReadoutWidth, 72));
        var caption = HudStyle.Caption(panel, "SPEED", HudStyle.SmallSize, name: "Caption", bold: true, muted: true);
        caption.UiRect.Place(Vector2.Zero, new Vector2(HudStyle.Padding, 8), new Vector2(ReadoutWidth - (2 * HudStyle.Padding), 20));
        caption.CharacterSpacing = 2;
        var value = HudStyle.Caption(panel, GameUIManager.StoppedText, HudStyle.ReadoutSize, name: "Velocity", bold: true);
        value.UiRect.Place(Vector2.Zero, new Vector2(HudStyle.Padding, 28), new Vector2(ReadoutWidth - (2 * HudStyle.Padding), 38));
        screen.VelocityText = value;
    }

    private static void BuildPlanetary(GameUIManager screen, UiRect root)
    {
        // Negative because the panel hangs from the right edge; it steps left past the margin, the
        // pause button and a gap.
        var right = -(HudStyle.Margin + HudStyle.IconButtonSize + HudStyle.Gap);
        var overlay = HudStyle.PanelOverlay(root, "Planetary", new Vector2(1, 0), new Vector2(right, HudStyle.Margin), new Vector2(ReadoutWidth, PlanetaryHeight), doScale: false);
        // Each pair is the visible caption and the object name. The order is tied to the indices
        // read from values at the end of this method.
        var rows = new[] { ("ALTITUDE", "Altitude"), ("GRAVITY", "Gravity"), ("DRAG", "Drag") };
        var values = new Label[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // The rows start at 12, 46 and 80; the last value is 30 high and ends at 110, inside
            // the panel's 124. A fourth row would need a larger PlanetaryHeight.
            var y = 12 + (i * 34);
            var caption = HudStyle.Caption(overlay, rows[i].Item1, HudStyle.SmallSize, name: rows[i].Item2 + " Caption", bold: true, muted: true);
            caption.UiRect.Place(Vector2.Zero, new Vector2(HudStyle.Padding, y + 4), new Vector2(100, 24));
            caption.CharacterSpacing = 1;
            values[i] = HudStyle.Caption(overlay, "—", HudStyle.BodySize, Alignment.Right, rows[i].Item2, bold: true);
            values[i].UiRect.Place(new Vector2(1, 0), new Vector2(-HudStyle.Padding, y), new Vector2(140, 30));
        }

        screen.PlanetaryOverlay = overlay;
        screen.PlanetaryAltitudeText = values[0];
        screen.PlanetaryGravityText = values[1];
        screen.PlanetaryDragText = values[2];
    }

    private static void BuildPauseButton(UiRect root)
    {
        // The manager is looked up on each press and not captured, so the button can be built
        // before there is one.
        var pause = HudStyle.IconButton(root, "Pause", () => GameManager.Instance?.Pause(), "Pause Button");
        pause.UiRect.Place(new Vector2(1, 0), new Vector2(-HudStyle.Margin, HudStyle.Margin), new Vector2(HudStyle.IconButtonSize, HudStyle.IconButtonSize));
    }

    /// <summary>
    /// The two overlays fill the same rectangle under the switch buttons, with storage created
    /// later; showing both at once would put one over the other.
    /// </summary>
    private static void BuildControlPanels(GameUIManager screen, UiRect root)
    {
        var switches = UiFactory.Create("Panel Switches", root);
        switches.Place(Vector2.Zero, new Vector2(HudStyle.Margin, ControlPanelTop), new Vector2(ReadoutWidth, 48));
        var customButton = HudStyle.IconButton(switches, "Controls", () => screen.OpenCustomControls(), "Custom Controls Button", 48);
        customButton.UiRect.Place(Vector2.Zero, Vector2.Zero, new Vector2(48, 48));
        var storageButton = HudStyle.IconButton(switches, "Storage", () => screen.OpenStorage(), "Storage Button", 48);
        storageButton.UiRect.Place(Vector2.Zero, new Vector2(48 + HudStyle.Gap, 0), new Vector2(48, 48));
        screen.CustomControlsButton = customButton;
        screen.StorageButton = storageButton;

        var top = ControlPanelTop + 48 + HudStyle.Gap;
        var custom = HudStyle.PanelOverlay(root, "Custom Controls", Vector2.Zero, new Vector2(HudStyle.Margin, top), new Vector2(ReadoutWidth, ControlPanelHeight));
        Title(custom, "CONTROLS");
        var list = Scroll(custom, "Custom Control List");
        // Entries in this list keep their own height. The storage list is left as the factory made
        // it, since its rows state a preferred height through a LayoutElement.
        if (list.Content is { } content && content.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            layout.Spacing = HudStyle.Gap;
            layout.ControlChildHeight = false;
        }

        screen.CustomControlsOverlay = custom;
        // FlightPresentation.Build passes this on to the CustomControlManager if that has no
        // container yet.
        screen.CustomControlsContainer = list.Content;

        var storage = HudStyle.PanelOverlay(root, "Storage", Vector2.Zero, new Vector2(HudStyle.Margin, top), new Vector2(ReadoutWidth, ControlPanelHeight));
        Title(storage, "STORAGE");
        var items = Scroll(storage, "Items");
        screen.StorageOverlay = storage;
        screen.ItemsContainer = items.Content;
        // Stored as a factory: the screen can make a row whenever it needs one by passing the
        // container.
        screen.ItemElementFactory = ItemElement;

        // The gauge row lives in the same container as the item rows and is added first. Code that
        // empties the container must spare it, because the screen keeps references to its text and
        // gauge.
        var capacity = UiFactory.Create("Capacity", items.Content!);
        capacity.GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var track = UiFactory.Image(capacity, "Gauge Track", new Color(1, 1, 1, 0.08f));
        // Anchored along the bottom edge: the width is the row's less 8, so 4 free on each side.
        // In a row 44 high the track covers 30 to 36, below the texts, which end at 26.
        track.UiRect.AnchorMin = new Vector2(0, 1);
        track.UiRect.AnchorMax = Vector2.One;
        track.UiRect.Pivot = new Vector2(0.5f, 1);
        track.UiRect.SizeDelta = new Vector2(-8, 6);
        track.UiRect.AnchoredPosition = new Vector2(0, -8);
        var gauge = UiFactory.Image(track, "Gauge", HudStyle.Accent);
        gauge.UiRect.Stretch();
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;
        // The fill runs from 0 to 1 across the track, so it starts empty, in step with "0 / 0".
        gauge.FillAmount = 0;
        var text = HudStyle.Caption(capacity, "0 / 0", HudStyle.SmallSize, Alignment.Right, "Capacity Text", muted: true);
        text.UiRect.Stretch(4, 0, 4, 18);
        // Shares its rectangle with the numbers; opposite alignments keep the two apart.
        var caption = HudStyle.Caption(capacity, "used / capacity", HudStyle.SmallSize, Alignment.Left, "Capacity Caption", muted: true);
        caption.UiRect.Stretch(4, 0, 4, 18);
        screen.StorageCapacityText = text;
        screen.StorageGauge = gauge;
    }

    private static void Title(Overlay panel, string text)
    {
        var title = HudStyle.Caption(panel, text, HudStyle.SmallSize, name: "Title", bold: true, muted: true);
        title.UiRect.Place(Vector2.Zero, new Vector2(HudStyle.Padding, 10), new Vector2(ReadoutWidth - (2 * HudStyle.Padding), 22));
        title.CharacterSpacing = 2;
    }

    private static ScrollView Scroll(Overlay panel, string name)
    {
        var view = UiFactory.ScrollView(panel, name: name);
        // The top inset of 36 clears the title, which ends at 10 + 22 = 32.
        view.GetComponent<UiRect>()!.Stretch(6, 36, 6, 8);
        // Made transparent so the list shows the colour of the panel behind it.
        if (view.GetComponent<Image>() is { } background) background.Color = Color.Clear;
        return view;
    }

    /// <summary>
    /// Builds one storage row and returns its element with the icon, texts and button attached but
    /// still blank; filling them in is left to the caller.
    /// </summary>
    private static StorageItemElement ItemElement(UiRect container)
    {
        var row = UiFactory.Image(container, "Item", new Color(1, 1, 1, 0.06f));
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = row;
        // Read when the row is made, not when the screen is built, so an event system has to be
        // current at that time.
        button.Colors = EventSystem.Current.Theme.ButtonColors();
        AudioButton.Attach(button);
        var icon = UiFactory.Image(row, "Icon", HudStyle.Text);
        icon.UiRect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(28, 28));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var name = HudStyle.Caption(row, "", HudStyle.BodySize, name: "Name");
        // The icon ends at 8 + 28 = 36, so the name starts 8 further on and leaves 64 free at the
        // right for the amount. The amount's box reaches back to 150 and can overlap the name's;
        // its right alignment keeps short numbers in the free part.
        name.UiRect.Stretch(44, 0, 64, 0);
        var amount = HudStyle.Caption(row, "", HudStyle.BodySize, Alignment.Right, "Amount", bold: true);
        amount.UiRect.Stretch(150, 0, 10, 0);
        var element = row.GameObject.AddComponent<StorageItemElement>();
        element.Icon = icon;
        element.NameText = name;
        element.AmountText = amount;
        element.Button = button;
        return element;
    }

    private static void BuildJettison(GameUIManager screen, UiRect root)
    {
        var (overlay, panel) = HudStyle.Dialog(root, "Jettison", "Jettison", new Vector2(440, 330));
        var image = UiFactory.Image(panel, "Item Image", HudStyle.Text);
        // Offsets here are from the panel's centre line: the image spans -132 to -88 and the name
        // goes on from -88 to 168. Further down, the slider spans -190 to 130 and the maximum 145
        // to 205, inside the dialog's half width of 220.
        image.UiRect.Place(new Vector2(0.5f, 0), new Vector2(-110, 84), new Vector2(44, 44));
        image.PreserveAspect = true;
        var name = HudStyle.Caption(panel, "", HudStyle.BodySize + 2, name: "Item Name", bold: true);
        name.UiRect.Place(new Vector2(0.5f, 0), new Vector2(40, 84), new Vector2(256, 44));
        // The range is a single value until the screen, which receives the slider below, sets a
        // real one.
        var slider = UiFactory.Slider(panel, 1, 1, 1, "Amount");
        slider.WholeNumbers = true;
        slider.UiRect.Place(new Vector2(0.5f, 0), new Vector2(-30, 150), new Vector2(320, 36));
        // Attached after the slider's own set-up, so building it does not call the screen.
        slider.OnValueChanged.AddListener(screen.SetJettisonAmount);
        var max = HudStyle.Caption(panel, "", HudStyle.BodySize, Alignment.Right, "Max Amount", muted: true);
        max.UiRect.Place(new Vector2(0.5f, 0), new Vector2(175, 150), new Vector2(60, 36));
        var go = HudStyle.TextButton(panel, "Jettison", screen.Jettison, "Jettison Button");
        // Cancel starts at 266, which leaves this button at most 60 units of height.
        go.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 206), new Vector2(380, HudStyle.ButtonHeight));
        if (go.Targets() is { } goImage) goImage.Color = new Color(1f, 0.72f, 0.68f);
        var cancel = HudStyle.TextButton(panel, "Cancel", screen.CloseJettison, "Cancel Button");
        cancel.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 266), new Vector2(380, 44));
        screen.JettisonOverlay = overlay;
        screen.JettisonItemImage = image;
        screen.JettisonItemText = name;
        screen.JettisonAmountSlider = slider;
        screen.JettisonMaxAmountText = max;
        // The label is kept apart from the button so that its wording can change at run time.
        screen.JettisonButtonText = go.GetComponentInChildren<Label>();
    }

    /// <summary>
    /// Gives null when the button's target graphic is not an Image, in which case the caller leaves
    /// the colour alone.
    /// </summary>
    private static Image? Targets(this Button button) => button.TargetGraphic as Image;

    private static void BuildMenus(FlightMenus menus, UiRect root)
    {
        var size = new Vector2(400, 330);
        // Dialog height follows the number of buttons, 150 + 60 for each: 450 for five, 390 for
        // four and the base 330 for three. Adding an entry means raising Y by 60.
        var (test, testPanel) = HudStyle.Dialog(root, "Test Pause", "Paused", size with { Y = 450 });
        Subtitle(testPanel, "Test flight — time is stopped");
        // The column starts at 112, below the subtitle, which ends at 64 + 26 = 90.
        HudStyle.ButtonColumn(testPanel, 112, ("Resume", Resume), ("Settings", Settings), ("Controls", Controls), ("Back to the Editor", Editor), ("Main Menu", MainMenu));
        menus.TestPauseOverlay = test;

        var (realm, realmPanel) = HudStyle.Dialog(root, "Realm Pause", "Menu", size with { Y = 390 });
        Subtitle(realmPanel, "The realm keeps running");
        HudStyle.ButtonColumn(realmPanel, 112, ("Resume", Resume), ("Settings", Settings), ("Controls", Controls), ("Main Menu", MainMenu));
        menus.RealmPauseOverlay = realm;

        var (room, roomPanel) = HudStyle.Dialog(root, "Room Pause", "Menu", size with { Y = 390 });
        Subtitle(roomPanel, "The room keeps running");
        HudStyle.ButtonColumn(roomPanel, 112, ("Resume", Resume), ("Settings", Settings), ("Controls", Controls), ("Main Menu", MainMenu));
        menus.RoomPauseOverlay = room;

        var (destroyed, destroyedPanel) = HudStyle.Dialog(root, "Destroyed", "Vehicle destroyed", size);
        // Finds the heading by its object name, "Title"; if no such child exists, the heading
        // keeps its normal colour.
        if (destroyedPanel.Transform.Find("Title")?.GameObject.GetComponent<Label>() is { } title) title.Color = HudStyle.Danger;
        Subtitle(destroyedPanel, "The core was lost");
        var buttons = HudStyle.ButtonColumn(destroyedPanel, 112, (GameManager.RespawnText, Respawn), ("Back to the Editor", Editor), ("Main Menu", MainMenu));
        menus.DestroyedOverlay = destroyed;
        // Index 0 is the respawn entry, so it must stay first in the list above. Its label is
        // handed over so that the text can differ from the initial RespawnText.
        menus.DestroyedRespawnButtonText = buttons[0].GetComponentInChildren<Label>();
        // Built last on this canvas, so it opens over the pause dialogs that lead to it.
        menus.Settings = FlightSettingsPanel.Build(root);
    }

    private static void BuildNotice(FlightMenus menus, UiRect root)
    {
        // Insets of 8 leave 60 units of height for the wrapped text, so long messages need a
        // taller panel.
        var overlay = HudStyle.PanelOverlay(root, "Notice", new Vector2(0.5f, 0), new Vector2(0, HudStyle.Margin), new Vector2(560, 76));
        var text = HudStyle.Caption(overlay, "", HudStyle.SmallSize + 1, Alignment.Center, "Text");
        text.Wrap = true;
        text.UiRect.Stretch(HudStyle.Padding, 8, HudStyle.Padding, 8);
        menus.NoticeOverlay = overlay;
        menus.NoticeText = text;
    }

    private static void Subtitle(Image panel, string text)
    {
        var label = HudStyle.Caption(panel, text, HudStyle.SmallSize, Alignment.Center, "Subtitle", muted: true);
        // The width is taken from the panel's SizeDelta, so the panel must have its size already:
        // one 400 wide gives 400 less twice the padding.
        label.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(panel.UiRect.SizeDelta.X - (2 * HudStyle.Padding), 26));
    }

    private static void Resume() => GameManager.Instance?.Resume();

    /// <summary>
    /// Settings is null until BuildMenus has stored the panel; a press before that is ignored.
    /// </summary>
    private static void Settings() => FlightMenus.Instance?.Settings?.Open();

    private static void Controls() => FlightMenus.Instance?.Settings?.OpenControls();

    private static void Editor() => GameManager.Instance?.Editor();

    private static void MainMenu() => GameManager.Instance?.MainMenu();

    private static void Respawn()
    {
        // The result of the respawn call is discarded, so the handler neither waits for it nor
        // reports how it ended.
        if (GameManager.Instance is { } game) _ = game.Respawn();
    }
}
