/*
 * Creates the whole user interface of a station in code: one canvas with a station manager
 * component on it, a docking prompt, a backdrop holding the main, market and factory pages, and
 * the dialogs for refusals, trading and moving storage. Build adds the manager first and passes it
 * to the private builders, which store their widgets in its fields and wire buttons and sliders to
 * its methods, so the manager is the state they share. Nothing is returned until those fields are
 * filled. The public row helpers work apart from Build: they add lines to a list that already
 * exists and keep no reference to them. Vertical positions grow downwards, so an anchor with y 0
 * is the top edge and a negative offset from y 1 moves up from the bottom.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Services;

namespace Korvalin.Game.Realm.Stations;

/// <summary>Builds the station controller and the panels of its screen.</summary>
public static class StationScreen
{
    /// <summary>
    /// Replaces the canvas's first name in Build, so a search by name has to use this value and not
    /// "Station Screen".
    /// </summary>
    public const string ControllerName = "Station Controller";
    public const float RowHeight = 52;
    /// <summary>
    /// Lower than RowHeight because a need row carries a 32 unit icon where an AddRow row carries
    /// one of 40; both leave at least 10 units of height around the picture in total.
    /// </summary>
    public const float NeedRowHeight = 42;
    /// <summary>
    /// Name of the empty label in a refusal dialog. Refusal returns just the overlay, so code that
    /// wants to show a reason has to find the label by this name.
    /// </summary>
    public const string ReasonName = "Reason";
    /// <summary>
    /// Shared by the notice lines of several panels. A search by this name must therefore start
    /// inside one panel, or it may find another panel's line; the manager's own fields avoid the
    /// question.
    /// </summary>
    public const string NoticeName = "Notice";

    public const int SortOrder = 160;
    /// <summary>
    /// Fixed width of the factory's recipe list. The market's lists take a third of their page
    /// instead, so changing this leaves them alone.
    /// </summary>
    public const float ListWidth = 380;
    /// <summary>
    /// Space between neighbouring lists, and between the recipe list and the recipe area.
    /// MarketColumn gives half of it to either side of a boundary.
    /// </summary>
    public const float ListGap = 22;
    public const string FactoryText = "Parts come from your vehicle storage first, then from the station storage.";
    public const string NotEnoughInventoryText = "You do not own every block your vehicle is made of. Buy the missing blocks at the market or change the vehicle.";
    public const string NotEnoughCapacityText = "Your vehicle cannot carry all of its cargo. Move the cargo to the station storage, or change the vehicle.";

    private static readonly Color Backdrop = new(0.02f, 0.04f, 0.08f, 0.82f);
    /// <summary>
    /// Used by the factory page's labels. Other captions in this class write the same colour out as
    /// numbers, so a change here does not reach the market's headings or the titles made by Column.
    /// </summary>
    private static readonly Color Caption = new(0.75f, 0.88f, 1, 1);

    /// <summary>
    /// Assembles the screen in an order that matters: the manager has to exist before a builder can
    /// store a widget in it or take one of its methods as a button action. The caller gets the
    /// manager back, and through it the overlays and texts.
    /// </summary>
    public static StationManager Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = UiFactory.Canvas("Station Screen", SortOrder);
        canvas.GameObject.Name = ControllerName;
        var manager = canvas.GameObject.AddComponent<StationManager>();
        var root = canvas.Rect;
        // The docking prompt hangs from the root and not from the backdrop, so it can be shown
        // while the station screen itself is hidden.
        BuildEntry(root, manager);

        var screen = UiFactory.Image(root, "Station", Backdrop);
        screen.UiRect.Stretch();
        // This overlay covers the backdrop and the three pages inside it. The pages get overlays
        // of their own, which lets the manager switch pages while the backdrop stays.
        manager.Overlay = Overlay.AddTo(screen.GameObject);
        BuildMain(screen.UiRect, manager);
        BuildMarket(screen.UiRect, manager);
        BuildFactory(screen.UiRect, manager);
        // The dialogs from here on are children of the root, made after the backdrop, and not part
        // of any page. Passing null as the extra action gives this one a single OK button, since
        // missing blocks cannot be solved from the dialog.
        manager.NotEnoughInventoryOverlay = Refusal(root, "Not Enough Inventory", NotEnoughInventoryText, null);
        // The extra action turns the dialog into a choice: Cancel just closes it, the other button
        // closes it and then calls MoveStorageAndLaunch.
        manager.NotEnoughVehicleStorageCapacityOverlay = Refusal(root, "Not Enough Capacity", NotEnoughCapacityText, ("Move cargo and launch", manager.MoveStorageAndLaunch));
        BuildTrade(root, manager);
        BuildMoveStorage(root, manager);
        return manager;
    }

    private static void BuildEntry(UiRect root, StationManager manager)
    {
        var panel = UiFactory.Panel(root, "Enter Station");
        // Top right, under the map and pause buttons, clear of the radar and the flight controls.
        panel.UiRect.Place(new Vector2(1, 0), new Vector2(-18, 84), new Vector2(300, 112));
        manager.EnterOverlay = Overlay.AddTo(panel.GameObject);
        manager.EnterText = UiFactory.Label(panel.UiRect, "", 22, Alignment.Center, "Station Name");
        manager.EnterText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(280, 34));
        // Wrapping off and the ellipsis belong together: the label is one line of 34 units, so a
        // station name wider than 280 is cut with dots and does not spill onto the button below.
        manager.EnterText.Wrap = false;
        manager.EnterText.Overflow = TextOverflow.Ellipsis;
        manager.EnterText.Bold = true;
        var enter = UiFactory.Button(panel.UiRect, "Dock", manager.Enter, "Enter");
        enter.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(220, 50));
    }

    /// <summary>
    /// Stacks the page from the top with fixed offsets: title at 20, credits at 66, vehicle frame
    /// at 104, notice at 356 and buttons from 384. A taller element means moving those under it and
    /// checking the panel's height of 570.
    /// </summary>
    private static void BuildMain(UiRect screen, StationManager manager)
    {
        var panel = UiFactory.Panel(screen, "Main");
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 570));
        manager.MainOverlay = Overlay.AddTo(panel.GameObject);
        manager.TitleText = UiFactory.Label(panel.UiRect, "", 28, Alignment.Center, "Title");
        manager.TitleText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(580, 44));
        manager.TitleText.Bold = true;
        var credits = CreditsLabel(panel.UiRect);
        credits.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(580, 28));
        credits.Alignment = Alignment.Center;

        var frame = UiFactory.Image(panel.UiRect, "Vehicle Frame", new Color(0, 0, 0, 0.35f));
        frame.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(560, 250));
        manager.VehicleImage = UiFactory.Image(frame.UiRect, "Vehicle", Color.White);
        // A square of 230 centred in a frame 250 high, which leaves 10 units above and below the
        // vehicle.
        manager.VehicleImage.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(230, 230));
        manager.VehicleImage.RaycastTarget = false;

        // Fits the strip between the frame, which ends at 104 + 250 = 354, and the first button
        // row at 384; with a height of 22 it ends at 378, so there is room for one line.
        manager.MainNoticeText = Notice(panel.UiRect, new Vector2(0, 356), new Vector2(580, 22));

        // The order here sets the place in the grid. The caption "Factory" is also compared in the
        // loop to find the button for manager.FactoryButton, so rewording it in one place alone
        // would leave that field unset.
        var buttons = new (string Text, Action Act)[]
        {
            ("Launch", manager.LaunchVehicle), ("Market", manager.OpenMarket), ("Change vehicle", manager.ChangeVehicle), ("Factory", manager.OpenFactory),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = UiFactory.Button(panel.UiRect, buttons[i].Text, buttons[i].Act);
            // Two columns filled row by row: i % 2 picks the column and the integer division i / 2
            // the row. Index 3 lands at x = 30 + 290 = 320 and y = 384 + 80 = 464. Steps of 290
            // and 80 around buttons of 270 by 64 leave gaps of 20 and 16, and the right column
            // ends at 590, matching the left margin of 30 in a panel 620 wide.
            button.UiRect.Place(new Vector2(0, 0), new Vector2(30 + ((i % 2) * 290), 384 + ((i / 2) * 80)), new Vector2(270, 64), Vector2.Zero);

            // Last in the grid, so while it is hidden no gap shows.
            if (buttons[i].Text == "Factory") manager.FactoryButton = button;
        }
    }

    /// <summary>
    /// Lays out a header row and three lists under it. The left part of the header is placed from
    /// the left edge and the credits and Back button from the right edge, so the space between them
    /// takes up any change in page width.
    /// </summary>
    private static void BuildMarket(UiRect screen, StationManager manager)
    {
        var panel = UiFactory.Panel(screen, "Market");
        panel.UiRect.Stretch(24, 24, 24, 24);
        manager.MarketOverlay = Overlay.AddTo(panel.GameObject);
        var title = UiFactory.Label(panel.UiRect, "Market", 28, Alignment.Left, "Title");
        title.UiRect.Place(Vector2.Zero, new Vector2(24, 16), new Vector2(200, 44), Vector2.Zero);
        title.Bold = true;
        // The toggles run the manager's refresh methods directly; nothing here marks Buy or Sell
        // as the chosen one.
        manager.MarketBuyToggle = MarketToggle(panel.UiRect, "Buy", new Vector2(220, 16), manager.RefreshBuyMarket);
        manager.MarketSellToggle = MarketToggle(panel.UiRect, "Sell", new Vector2(360, 16), manager.RefreshSellMarket);
        var caption = UiFactory.Label(panel.UiRect, "Credits", 18, Alignment.Right, "Credits Caption");
        caption.UiRect.Place(new Vector2(1, 0), new Vector2(-300, 22), new Vector2(120, 34), new Vector2(1, 0));
        caption.Color = new Color(0.75f, 0.88f, 1, 1);
        var credits = CreditsLabel(panel.UiRect);
        // Measured from the right edge with the pivot on the right: Back covers 20 to 170, the
        // credits 190 to 290, and the caption starts at 300. Widening one of them means shifting
        // those to its left.
        credits.UiRect.Place(new Vector2(1, 0), new Vector2(-190, 22), new Vector2(100, 34), new Vector2(1, 0));
        credits.Alignment = Alignment.Right;
        credits.Bold = true;
        var back = UiFactory.Button(panel.UiRect, "Back", manager.OpenMain);
        back.UiRect.Place(new Vector2(1, 0), new Vector2(-20, 16), new Vector2(150, 48), new Vector2(1, 0));

        manager.MarketList = MarketColumn(panel.UiRect, "Offers", 0);
        manager.MarketVehicleStorageList = MarketColumn(panel.UiRect, "Vehicle Storage", 1);
        manager.MarketStationStorageList = MarketColumn(panel.UiRect, "Station Storage", 2);
        // This label is a child of the list's content, ahead of rows added later, so it scrolls
        // with them. Code that empties the list has to spare it, or
        // MarketVehicleStorageCapacityText is left pointing at a destroyed label.
        var capacity = UiFactory.Label(manager.MarketVehicleStorageList, "", 18, Alignment.Center, "Capacity");
        // The list's layout decides the height of its children, so the label asks for 34 units
        // through a layout element and not through a size of its own.
        capacity.GameObject.AddComponent<LayoutElement>().PreferredHeight = 34;
        manager.MarketVehicleStorageCapacityText = capacity;
    }

    /// <summary>
    /// A captioned list between horizontal anchors <paramref name="from"/> and <paramref name="to"/> of the page, inset
    /// by <paramref name="left"/> and <paramref name="right"/> (a negative right inset with both anchors at 0 gives a
    /// fixed width), reaching down to the page's bottom margin however tall the interface size leaves it.
    /// </summary>
    private static UiRect Column(UiRect panel, string caption, float from, float to, float left, float right)
    {
        var label = UiFactory.Label(panel, caption, 20, Alignment.Left, caption + " Title");
        label.UiRect.AnchorMin = new Vector2(from, 0);
        label.UiRect.AnchorMax = new Vector2(to, 0);
        label.UiRect.Pivot = Vector2.Zero;
        // Both vertical anchors sit on the top edge, so the negative bottom inset puts the lower
        // edge 108 below it: the caption spans 78 to 108, a height of 30, and the list starts 4
        // units later at 112.
        label.UiRect.SetInsets(left, 78, right, -108);
        label.Color = new Color(0.75f, 0.88f, 1, 1);
        var view = UiFactory.ScrollView(panel, name: caption);
        var rect = view.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(from, 0);
        // The lower anchor is the page's bottom here, unlike the caption's, so the list grows with
        // the page and stops 24 units above its edge.
        rect.AnchorMax = new Vector2(to, 1);
        rect.Pivot = Vector2.Zero;
        rect.SetInsets(left, 112, right, 24);
        // Returns the scrolling content and not the view, because rows must be added to the
        // content to scroll.
        return view.Content!;
    }

    /// <summary>
    /// One of the market's three lists, each a third of the page: at a larger interface size the page is narrower
    /// than three lists of the usual width, and fixed widths ran off its right edge.
    /// </summary>
    private static UiRect MarketColumn(UiRect panel, string caption, int index)
    {
        const int Count = 3;
        // Outer edges get the page margin of 24, inner edges half of ListGap, so two neighbours
        // are 11 + 11 = 22 apart. On a page 1200 wide the outer lists are 400 - 24 - 11 = 365 wide
        // and the middle one 400 - 22 = 378.
        var left = index == 0 ? 24 : ListGap / 2;
        var right = index == Count - 1 ? 24 : ListGap / 2;
        // The cast to float is needed: with integer division index / Count would be 0 for all
        // three lists. Index 1 gives anchors of one third and two thirds.
        return Column(panel, caption, index / (float)Count, (index + 1) / (float)Count, left, right);
    }

    private static EditorToggle MarketToggle(UiRect panel, string text, Vector2 position, Action select)
    {
        var button = UiFactory.Button(panel, text, select, "Market " + text);
        button.UiRect.Place(Vector2.Zero, position, new Vector2(126, 44), Vector2.Zero);
        // Drops the button's sprite and its image type so the background is a plain rectangle of
        // one colour. A button whose target graphic is not an Image skips this, and toggle.Image
        // then becomes null below.
        if (button.TargetGraphic is Image background)
        {
            background.Sprite = null;
            background.Type = ImageType.Simple;
        }

        var toggle = button.GameObject.AddComponent<EditorToggle>();
        toggle.Image = button.TargetGraphic as Image;
        toggle.Text = button.GetComponentInChildren<Label>();
        toggle.ForceIgnoreIcon = true;
        // Called last, so that it sees the image, the text and the icon flag set above.
        toggle.Sync();
        return toggle;
    }

    /// <summary>
    /// Builds the recipe list on the left and, beside it, an area that holds two things filling the
    /// same space: a text for when no recipe is chosen, and the recipe's details. The details are
    /// made once with empty texts, and their widgets are stored in the manager for it to fill.
    /// </summary>
    private static void BuildFactory(UiRect screen, StationManager manager)
    {
        var panel = UiFactory.Panel(screen, "Factory");
        panel.UiRect.Stretch(24, 24, 24, 24);
        manager.FactoryOverlay = Overlay.AddTo(panel.GameObject);
        manager.FactoryWorks = true;
        var title = UiFactory.Label(panel.UiRect, "Factory", 28, Alignment.Left, "Title");
        title.UiRect.Place(Vector2.Zero, new Vector2(24, 16), new Vector2(200, 44), Vector2.Zero);
        title.Bold = true;
        var subtitle = UiFactory.Label(panel.UiRect, FactoryText, 17, Alignment.Left, "Subtitle");
        // The right margin of 190 clears the Back button, which takes up 20 to 170 from the right
        // edge. On a narrow page the text is cut with dots, as it may not wrap.
        Across(subtitle.UiRect, 170, 190, 26, 30);
        subtitle.Wrap = false;
        subtitle.Overflow = TextOverflow.Ellipsis;
        subtitle.Color = Caption;
        var back = UiFactory.Button(panel.UiRect, "Back", manager.OpenMain);
        back.UiRect.Place(new Vector2(1, 0), new Vector2(-20, 16), new Vector2(150, 48), new Vector2(1, 0));

        // With both anchors at 0 the insets count from the left edge: the list starts at 24, and
        // the right inset of -404 puts its other edge at 404, a width of 380.
        manager.FactoryList = Column(panel.UiRect, "Recipes", 0, 0, 24, -(24 + ListWidth));

        // The chosen recipe, to the right of the list.
        var x = 24 + ListWidth + ListGap;
        var area = UiFactory.Image(panel.UiRect, "Recipe Area", new Color(0, 0, 0, 0.25f));
        area.UiRect.AnchorMin = Vector2.Zero;
        area.UiRect.AnchorMax = Vector2.One;
        area.UiRect.Pivot = Vector2.Zero;
        area.UiRect.SetInsets(x, 78, 24, 24);
        manager.FactoryEmptyLabel = UiFactory.Label(area.UiRect, StationManager.FactoryEmptyText, 20, Alignment.Center, "Empty");
        manager.FactoryEmptyLabel.UiRect.Stretch(20, 20, 20, 20);
        manager.FactoryEmptyLabel.Color = Caption;

        var detail = UiFactory.Create("Recipe", area);
        detail.Stretch();
        manager.FactoryDetail = detail;
        var icon = UiFactory.Image(detail, "Picture", Color.White);
        icon.UiRect.Place(Vector2.Zero, new Vector2(24, 20), new Vector2(80, 80), Vector2.Zero);
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        manager.FactoryImage = icon;
        manager.FactoryNameText = UiFactory.Label(detail, "", 30, Alignment.Left, "Name");
        Across(manager.FactoryNameText.UiRect, 124, 24, 24, 40);
        manager.FactoryNameText.Bold = true;
        manager.FactoryNameText.Wrap = false;
        manager.FactoryNameText.Overflow = TextOverflow.Ellipsis;
        manager.FactoryMakesText = UiFactory.Label(detail, "", 17, Alignment.Left, "Makes");
        Across(manager.FactoryMakesText.UiRect, 124, 24, 66, 26);
        manager.FactoryMakesText.Color = Caption;

        var needs = UiFactory.Label(detail, "Takes", 20, Alignment.Left, "Takes Title");
        needs.UiRect.Place(Vector2.Zero, new Vector2(24, 116), new Vector2(300, 30), Vector2.Zero);
        needs.Color = Caption;
        var list = UiFactory.ScrollView(detail, name: "Takes");
        var listRect = list.GetComponent<UiRect>()!;
        // Grows with the screen; below it, from the bottom up: the Craft button, the notice, the amount and a hint.
        listRect.AnchorMin = Vector2.Zero;
        listRect.AnchorMax = Vector2.One;
        listRect.Pivot = Vector2.Zero;
        // The bottom inset of 242 keeps the list above the stack of controls, whose highest part,
        // the hint, has its top edge 234 above the bottom. Anything added to that stack needs this
        // number raised too.
        listRect.SetInsets(24, 150, 24, 242);
        manager.FactoryNeedsList = list.Content!;
        manager.FactoryHintText = UiFactory.Label(detail, "", 15, Alignment.Left, "Hint");
        Across(manager.FactoryHintText.UiRect, 28, 24, -234, 22, fromBottom: true);
        manager.FactoryHintText.Color = new Color(0.75f, 0.88f, 1, 0.7f);

        var amount = UiFactory.Label(detail, "", 22, Alignment.Center, "Amount Chosen");
        amount.UiRect.Place(new Vector2(0.5f, 1), new Vector2(-30, -176), new Vector2(340, 30));
        amount.Color = new Color(1, 0.85f, 0.45f, 1);
        amount.Bold = true;
        manager.FactoryAmountText = amount;
        var slider = UiFactory.Slider(detail, 1, 1, 1, "Amount");
        // Amounts are counts, so the slider stops at whole numbers. It is set before the listener
        // is added, so any change it makes to the value is not reported to the manager.
        slider.WholeNumbers = true;
        // Moved 30 to the left of centre to make room for the maximum: the slider spans -200 to
        // 140 around the middle and the maximum's label 150 to 250. The amount label uses the same
        // offset and width, which keeps it right above the slider.
        slider.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(-30, -140), new Vector2(340, 30));
        slider.OnValueChanged.AddListener(manager.SetFactoryAmount);
        manager.FactorySlider = slider;
        var max = UiFactory.Label(detail, "", 17, Alignment.Left, "Max");
        max.UiRect.Place(new Vector2(0.5f, 1), new Vector2(200, -140), new Vector2(100, 30));
        max.Color = Caption;
        manager.FactoryMaxText = max;
        // The position and size passed here do not last: Across on the next line replaces anchors,
        // pivot, size and position, so the notice follows the panel's width.
        manager.FactoryNoticeText = Notice(detail, Vector2.Zero, new Vector2(600, 40));
        Across(manager.FactoryNoticeText.UiRect, 24, 24, -128, 44, fromBottom: true);
        var craft = UiFactory.Button(detail, "", manager.CraftRecipe, "Craft");
        craft.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(420, 56));
        // The button is made without a caption; the manager receives its label in order to write
        // the text.
        manager.FactoryCraftText = craft.GetComponentInChildren<Label>();
        // Hides the details once they are complete, which leaves the empty text as the area's
        // content. Showing a recipe takes activating this object again as well as filling it.
        detail.GameObject.SetActive(false);
    }

    /// <summary>Spans the parent's width less the margins, at a distance from its top (or, from the bottom, its top edge that far up).</summary>
    private static void Across(UiRect rect, float left, float right, float y, float height, bool fromBottom = false)
    {
        // Anchoring both ends to one horizontal edge stretches the width and leaves the height
        // fixed.
        rect.AnchorMin = new Vector2(0, fromBottom ? 1 : 0);
        rect.AnchorMax = new Vector2(1, fromBottom ? 1 : 0);
        rect.Pivot = Vector2.Zero;
        // With stretched anchors the size is relative to the parent's width, hence the minus sign:
        // margins of 170 and 190 give the parent's width less 360.
        rect.SizeDelta = new Vector2(-(left + right), height);
        // The pivot is the top left corner, so y is where the top edge goes. From the bottom it
        // has to be negative and larger than the height to stay inside: -128 with a height of 44
        // spans 128 to 84 above the edge.
        rect.AnchoredPosition = new Vector2(left, y);
    }

    /// <summary>
    /// Makes a centred dialog with a fixed text and an empty reason line. The extra action decides
    /// the buttons: without one there is a single OK in the middle, with one there are Cancel and
    /// the action side by side.
    /// </summary>
    private static Overlay Refusal(UiRect root, string name, string text, (string Text, Action Act)? extra)
    {
        var panel = UiFactory.Panel(root, name);
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 250));
        var overlay = Overlay.AddTo(panel.GameObject);
        var label = UiFactory.Label(panel.UiRect, text, 20, Alignment.Center, "Text");
        label.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(470, 84));
        var reason = UiFactory.Label(panel.UiRect, "", 16, Alignment.Center, ReasonName);
        reason.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 106), new Vector2(470, 56));
        reason.Color = new Color(1, 0.8f, 0.55f, 1);
        // Both captions close the overlay and do nothing else; the object is named "Close" in
        // either case, so a search by name does not depend on the caption.
        var ok = UiFactory.Button(panel.UiRect, extra is null ? "OK" : "Cancel", overlay.Close, "Close");
        if (extra is { } more)
        {
            ok.UiRect.Place(new Vector2(0.5f, 1), new Vector2(-125, -28), new Vector2(220, 52));
            var button = UiFactory.Button(panel.UiRect, more.Text, () =>
            {
                // Closing comes first, so an overlay the action opens is not followed by this
                // close, and the dialog is gone even if the action throws.
                overlay.Close();
                more.Act();
            });
            button.UiRect.Place(new Vector2(0.5f, 1), new Vector2(125, -28), new Vector2(240, 52));
        }
        else
        {
            ok.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(200, 52));
        }

        return overlay;
    }

    /// <summary>
    /// Takes the shared amount panel and adds what trading needs in its lower part: price, notice
    /// and a confirm button whose caption the manager writes.
    /// </summary>
    private static void BuildTrade(UiRect root, StationManager manager)
    {
        var (panel, overlay, image, text, slider, max, amount) = AmountPanel(root, "Trade");
        manager.MarketTradeOverlay = overlay;
        manager.MarketTradeAmountText = amount;
        manager.MarketTradeImage = image;
        manager.MarketTradeText = text;
        manager.MarketTradeSlider = slider;
        manager.MarketTradeMaxText = max;
        // Added after the slider and its labels are in the manager's fields, so a change of value
        // finds them there.
        slider.OnValueChanged.AddListener(manager.SetTradeAmount);
        manager.MarketTradePriceText = UiFactory.Label(panel, "", 18, Alignment.Center, "Price");
        manager.MarketTradePriceText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(400, 26));
        manager.MarketTradeNoticeText = Notice(panel, new Vector2(0, 262), new Vector2(420, 50));
        var confirm = UiFactory.Button(panel, "", manager.Trade, "Confirm");
        confirm.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(400, 54));
        manager.MarketTradeConfirmText = confirm.GetComponentInChildren<Label>();
    }

    /// <summary>
    /// Same base panel as the trade dialog, with two actions in place of one. The buttons are 66
    /// apart and 52 high, which leaves 14 units between Move and Discard.
    /// </summary>
    private static void BuildMoveStorage(UiRect root, StationManager manager)
    {
        var (panel, overlay, image, text, slider, max, amount) = AmountPanel(root, "Move Storage");
        manager.MarketMoveStorageOverlay = overlay;
        manager.MarketMoveStorageAmountText = amount;
        manager.MarketMoveStorageNoticeText = Notice(panel, new Vector2(0, 232), new Vector2(420, 40));
        manager.MarketMoveStorageImage = image;
        manager.MarketMoveStorageText = text;
        manager.MarketMoveStorageSlider = slider;
        manager.MarketMoveStorageMaxText = max;
        slider.OnValueChanged.AddListener(manager.SetMoveStorageAmount);
        var move = UiFactory.Button(panel, "", manager.MoveStorageMove, "Move");
        move.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(400, 52));
        manager.MarketMoveStorageMoveText = move.GetComponentInChildren<Label>();
        var discard = UiFactory.Button(panel, "", manager.MoveStorageDiscard, "Discard");
        discard.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(400, 52));
        manager.MarketMoveStorageDiscardText = discard.GetComponentInChildren<Label>();
    }

    /// <summary>
    /// A panel with a picture, a name, the chosen amount above its slider, the slider's maximum beside it (captioned
    /// "max", so nobody takes it for the amount), and a close button.
    /// </summary>
    private static (UiRect Panel, Overlay Overlay, Image Image, Label Text, Slider Slider, Label Max, Label Amount) AmountPanel(UiRect root, string name)
    {
        // Creates the part that the trade and move dialogs have in common and returns the widgets,
        // as the manager keeps separate fields for the two. Callers place their own widgets from y
        // 232 down, so new shared content has to end above that.
        var panel = UiFactory.Panel(root, name);
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 420));
        var overlay = Overlay.AddTo(panel.GameObject);
        var close = UiFactory.Button(panel.UiRect, "X", overlay.Close, "Close");
        close.UiRect.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(44, 44), new Vector2(1, 0));
        var image = UiFactory.Image(panel.UiRect, "Item", Color.White);
        image.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(64, 64));
        image.PreserveAspect = true;
        var text = UiFactory.Label(panel.UiRect, "", 24, Alignment.Center, "Item Name");
        text.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 84), new Vector2(400, 34));
        text.Bold = true;
        var amount = UiFactory.Label(panel.UiRect, "", 22, Alignment.Center, "Amount Chosen");
        amount.UiRect.Place(new Vector2(0.5f, 0), new Vector2(-30, 124), new Vector2(340, 30));
        amount.Color = new Color(1, 0.85f, 0.45f, 1);
        amount.Bold = true;
        var slider = UiFactory.Slider(panel.UiRect, 0, 1, 1, "Amount");
        slider.WholeNumbers = true;
        // The slider spans -200 to 140 around the panel's centre and the maximum 145 to 215,
        // inside the half width of 230.
        slider.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(-30, 160), new Vector2(340, 30));
        var max = UiFactory.Label(panel.UiRect, "", 18, Alignment.Right, "Max");
        max.UiRect.Place(new Vector2(0.5f, 0), new Vector2(180, 160), new Vector2(70, 30));
        var caption = UiFactory.Label(panel.UiRect, "max", 14, Alignment.Right, "Max Caption");
        caption.UiRect.Place(new Vector2(0.5f, 0), new Vector2(180, 190), new Vector2(70, 20));
        caption.Color = new Color(0.75f, 0.88f, 1, 0.8f);
        return (panel.UiRect, overlay, image, text, slider, max, amount);
    }

    /// <summary>A line that tells the player what the backend answered (done, or why not).</summary>
    private static Label Notice(UiRect parent, Vector2 position, Vector2 size)
    {
        // Starts empty and is centred on the parent's top edge, so position.Y is the distance from
        // the top. Callers keep the returned label in the manager, as the name alone does not tell
        // one panel's notice from another's.
        var label = UiFactory.Label(parent, "", 17, Alignment.Center, NoticeName);
        label.UiRect.Place(new Vector2(0.5f, 0), position, size);
        label.Color = new Color(1, 0.8f, 0.55f, 1);
        return label;
    }

    private static Label CreditsLabel(UiRect parent)
    {
        // The manager gets no reference to this label. Its name, taken from CurrencyManager, is
        // what marks it as a credits display, so renaming it here would break that link for the
        // main page and the market alike.
        var label = UiFactory.Label(parent, "", 20, Alignment.Center, CurrencyManager.CreditsTextName);
        label.Color = new Color(1, 0.85f, 0.45f, 1);
        return label;
    }


    /// <summary>A bright edge on the left of a list row, shown while the row's entry is the chosen one.</summary>
    public static Image AddSelectionMark(UiRect row)
    {
        ArgumentNullException.ThrowIfNull(row);
        var mark = UiFactory.Image(row, "Chosen", new Color(1, 0.85f, 0.45f, 1));
        mark.UiRect.AnchorMin = Vector2.Zero;
        mark.UiRect.AnchorMax = new Vector2(0, 1);
        mark.UiRect.Pivot = Vector2.Zero;
        // Both horizontal anchors are on the left edge, so the right inset of -5 makes the mark 5
        // wide. The insets of 6 at top and bottom leave 40 of a row 52 high.
        mark.UiRect.SetInsets(0, 6, -5, 6);
        // Keeps the mark from taking clicks meant for the row under it.
        mark.RaycastTarget = false;
        // Starts hidden; the caller keeps the returned image and activates it for the chosen
        // entry. Add it after AddRow has built the row, so that the picture remains the row's
        // second image.
        mark.GameObject.SetActive(false);
        return mark;
    }

    /// <summary>A line of a recipe's needs: a picture, the part's name and what the player has of what it needs, green when enough.</summary>
    public static UiRect AddNeedRow(UiRect list, Sprite? picture, string name, string value, bool enough)
    {
        ArgumentNullException.ThrowIfNull(list);
        var row = UiFactory.Image(list, "Need " + name, new Color(1, 1, 1, 0.04f));
        row.RaycastTarget = false;
        var element = row.GameObject.AddComponent<LayoutElement>();
        // Minimum and preferred height are equal, so the list's layout does not squeeze the rows
        // when there are many; they scroll instead.
        element.PreferredHeight = NeedRowHeight;
        element.MinHeight = NeedRowHeight;
        // Without a picture the image is made transparent, as an image with no sprite would show
        // as a white square. The object still exists, so the row is built the same way in both
        // cases.
        var icon = UiFactory.Image(row.UiRect, "Icon", picture is null ? Color.Clear : Color.White, picture);
        icon.UiRect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(32, 32));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var nameText = UiFactory.Label(row.UiRect, name, 18, Alignment.Left, "Name");
        nameText.UiRect.Stretch(50, 0, 220, 0);
        nameText.Wrap = false;
        nameText.Overflow = TextOverflow.Ellipsis;
        var valueText = UiFactory.Label(row.UiRect, value, 18, Alignment.Right, "Value");
        valueText.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(210, 30));
        valueText.Wrap = false;
        // The caller decides what counts as enough; the row does not compare the numbers in the
        // value text. The colour is set once, so a changed stock needs a new row or a new colour.
        valueText.Color = enough ? StationManager.FactoryHaveColor : StationManager.FactoryMissingColor;
        return row.UiRect;
    }

    /// <summary>A list row: a button whose second image is the picture, first text the name and second text the amount or price.</summary>
    public static UiRect AddRow(UiRect list, Sprite? picture, string name, string value, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(onClick);
        var button = UiFactory.Button(list, "", onClick, "Row " + name);
        // Takes the list's width as it is at this moment; the height for the layout comes from the
        // element below.
        button.UiRect.SizeDelta = new Vector2(list.Rect.Width, RowHeight);
        var element = button.GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = RowHeight;
        element.MinHeight = RowHeight;

        // The button's own caption would be its first text: the row's texts replace it.
        if (button.GetComponentInChildren<Label>() is { } caption) EngineObject.DestroyImmediate(caption.GameObject);
        var icon = UiFactory.Image(button.UiRect, "Icon", picture is null ? Color.Clear : Color.White, picture);
        icon.UiRect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var nameText = UiFactory.Label(button.UiRect, name, 18, Alignment.Left, "Name");
        // The left inset of 58 is the icon's 8 + 40 plus a gap of 10. The right inset of 110
        // leaves 98 units for the amount or price, which ends 12 from the edge.
        nameText.UiRect.Stretch(58, 0, 110, 0);
        nameText.Wrap = false;
        nameText.Overflow = TextOverflow.Ellipsis;
        var valueText = UiFactory.Label(button.UiRect, value, 18, Alignment.Right, "Value");
        valueText.UiRect.Stretch(0, 0, 12, 0);
        valueText.Wrap = false;
        return button.UiRect;
    }
}
