/*
 * Builds the main menu screen and runs its per-frame input. Build creates the canvas, attaches
 * this component, creates the manager and settings controllers, then lets the Build* methods lay
 * out the cards and hand their labels, buttons and toggles to those two controllers. From then on
 * the controllers write into the controls they were given, while clicks travel back through
 * lambdas to the manager, the panels or the shared dialog. Update refreshes the pilot name and
 * paging colours, then gives key presses first to the controls panel and after that to the Escape
 * handling.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The menu's screen: title, the column of main buttons, the last-build card, the release notes card, the
/// settings panel and the dialog. Lives on the menu canvas; scripts and tests reach the controls through it.
/// </summary>
public sealed class MainMenuUi : Behaviour
{
    /// <summary>
    /// Also played by the binding buttons in ControlsPanel, so changing it changes the click sound
    /// there too.
    /// </summary>
    public const string SelectSound = "select";

    /// <summary>
    /// This and the other control properties are null until Build has filled them, despite their
    /// non-null types, so nothing may read them between AddComponent and the matching build step.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;

    public Button EditorButton { get; private set; } = null!;

    public Button RealmButton { get; private set; } = null!;

    public Button RoomsButton { get; private set; } = null!;

    public Button SettingsButton { get; private set; } = null!;

    public Button QuitButton { get; private set; } = null!;

    public Label ThumbnailCaption { get; private set; } = null!;

    public Label PilotLabel { get; private set; } = null!;

    public Overlay SettingsPanel { get; private set; } = null!;

    public Button SettingsCloseButton { get; private set; } = null!;

    public Button PlayerIdButton { get; private set; } = null!;

    public Button ResetButton { get; private set; } = null!;

    /// <summary>Opens the key bindings from the settings.</summary>
    /// <summary>The display settings: interface size, full screen, colour-blind-safe colours.</summary>
    public DisplaySettingsPanel.Controls Display { get; private set; } = null!;

    public Button ControlsButton { get; private set; } = null!;

    public ControlsPanel Controls { get; private set; } = null!;

    public Button ReplaysButton { get; private set; } = null!;

    public Network.Replays.ReplaysPanel Replays { get; private set; } = null!;

    public MenuDialog Dialog { get; private set; } = null!;

    public MainMenuManager Manager { get; private set; } = null!;

    public Settings Settings { get; private set; } = null!;

    /// <summary>
    /// Found through the registration made in Awake; null while there is no current host.
    /// </summary>
    public static MainMenuUi? Instance => Host.CurrentOrNull?.Get<MainMenuUi>();

    /// <summary>Builds the screen in <paramref name="host"/> with its two controllers wired to it.</summary>
    public static MainMenuUi Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var canvas = UiFactory.Canvas("Menu Canvas");
        var ui = canvas.GameObject.AddComponent<MainMenuUi>();
        ui.Canvas = canvas;
        var root = canvas.Rect;

        // The shade covers the whole canvas, so it is taken out of pointer hits and only tints
        // what lies behind it.
        var vignette = UiFactory.Image(root, "Shade", new Color(0.01f, 0.015f, 0.04f, 0.35f));
        vignette.UiRect.Stretch();
        vignette.RaycastTarget = false;

        // Both controllers must exist before the Build* calls below, which store controls in their
        // fields and would hit null otherwise.
        ui.Manager = new GameObject("Main Menu Manager", host).AddComponent<MainMenuManager>();
        ui.Settings = new GameObject("Settings", host).AddComponent<Settings>();

        ui.BuildTitle(root);
        ui.BuildButtons(root);
        ui.BuildThumbnailCard(root);
        ui.BuildChangelogCard(root);
        ui.BuildFooter(root);
        ui.BuildSettingsPanel(root);
        // Comes after BuildSettingsPanel because ReturnTo needs the finished settings overlay:
        // opening the controls closes that overlay, and closing them opens it again.
        ui.Controls = ControlsPanel.Build(root);
        ui.Controls.ReturnTo = ui.SettingsPanel;
        ui.Replays = Network.Replays.ReplaysPanel.Build(host, root);
        // One dialog serves the replays, the manager and the settings, so each is given the same
        // instance. Until the manager has it, its online buttons do nothing, because GoOnline
        // returns early on a null dialog.
        ui.Dialog = MenuDialog.Build(root);
        ui.Replays.Dialog = ui.Dialog;
        ui.Manager.Dialog = ui.Dialog;
        ui.Settings.Dialog = ui.Dialog;
        return ui;
    }

    /// <summary>Opens the settings panel (the settings button).</summary>
    public void OpenSettings() => SettingsPanel.Open();

    public void CloseSettings() => SettingsPanel.Close();

    protected override void Awake() => Host!.Register(this);

    /// <summary>
    /// The host may already be gone at this point, hence the conditional call, unlike in Awake.
    /// </summary>
    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        // Rewritten each frame, so a changed name shows without the settings having to notify this
        // screen.
        if (PilotLabel is not null) PilotLabel.Text = "Pilot  <b><color=#E8F0FF>" + Settings.Username + "</color></b>";
        // The manager only switches Interactable; the visible dimming happens here. Only the alpha
        // changes, to 1 or 0.35, and the label keeps its colour.
        foreach (var paging in new[] { Manager.PreviousChangelogButton, Manager.NextChangelogButton })
        {
            if (paging is not null) MenuStyle.LabelOf(paging).Color = MenuStyle.LabelOf(paging).Color with { A = paging.Interactable ? 1 : 0.35f };
        }

        // Must run before the Escape handling. While a binding is being listened for, Escape
        // cancels just the listening and HandleKeys returns true; without this return the same
        // press would go on to close the controls panel.
        if (Controls.HandleKeys()) return;
        // While a text field is being edited, Escape is left to the field and closes no panel.
        if (!Host!.Input.GetKeyDown(Key.Escape) || EventSystem.Of(Host).IsEditingText) return;
        // One press closes at most one thing. The controls go first, and their Close reopens the
        // settings, which stay open because the chain ends there. An open dialog comes next and
        // shields the settings and replays beneath it. It closes if its cancel or confirm button
        // is showing; with neither visible, Escape leaves it open.
        if (Controls.IsOpen) Controls.Close();
        else if (Dialog.IsOpen && Dialog.CancelButton.GameObject.ActiveSelf) Dialog.Close();
        else if (Dialog.IsOpen && Dialog.ConfirmButton.GameObject.ActiveSelf && !Dialog.CancelButton.GameObject.ActiveSelf) Dialog.Close();
        else if (!Dialog.IsOpen && SettingsPanel.IsOpen) CloseSettings();
        else if (!Dialog.IsOpen && Replays.IsOpen) Replays.Close();
    }

    /// <summary>
    /// Wraps the action so that the sound starts before it runs. With no audio instance the click
    /// is silent, but the action still happens.
    /// </summary>
    private static Button SoundButton(Component parent, string text, Action onClick, Color? labelColor = null, float fontSize = 22) =>
        MenuStyle.Button(parent, text, () =>
        {
            Presentation.Audio.Instance?.Play(SelectSound);
            onClick();
        }, labelColor, fontSize);

    private void BuildTitle(UiRect root)
    {
        var title = UiFactory.Label(root, "<b>KORVALIN</b>", 86, Alignment.Left, "Title");
        title.UiRect.Place(Vector2.Zero, new Vector2(56, 34), new Vector2(700, 100));
        title.CharacterSpacing = 6;
        var subtitle = UiFactory.Label(root, "BUILD  ·  FLY  ·  MINE", 22, Alignment.Left, "Subtitle");
        subtitle.UiRect.Place(Vector2.Zero, new Vector2(62, 128), new Vector2(700, 30));
        subtitle.Color = MenuStyle.Accent;
        subtitle.CharacterSpacing = 4;
    }

    private void BuildButtons(UiRect root)
    {
        var column = UiFactory.Create("Buttons", root);
        // The height is six buttons of 58 plus five gaps of 12, 348 + 60 = 408. Another button
        // needs one more of each here, and a place in the array below that sets the preferred
        // heights.
        column.Place(Vector2.Zero, new Vector2(56, 200), new Vector2(290, 6 * 58 + 5 * 12));
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildForceExpandWidth = true;
        EditorButton = SoundButton(column, "Build", () => Manager.OpenEditor(), MenuStyle.Warm, 26);
        RealmButton = SoundButton(column, "Realm", () => Manager.OpenRealm(), null, 26);
        RoomsButton = SoundButton(column, "Rooms", () => Manager.OpenRooms(), null, 26);
        // Replays is still null when this column is built, so the lambda looks it up at click
        // time; passing Replays.Open directly would fail here.
        ReplaysButton = SoundButton(column, "Replays", () => Replays.Open(), null, 26);
        SettingsButton = SoundButton(column, "Settings", OpenSettings, null, 26);
        QuitButton = SoundButton(column, "Quit", () => AppQuit.Request(Host!), MenuStyle.Muted, 26);
        foreach (var b in new[] { EditorButton, RealmButton, RoomsButton, ReplaysButton, SettingsButton, QuitButton })
            b.GameObject.AddComponent<LayoutElement>().PreferredHeight = 58;
        EditorButton.Name = "Editor Button";
        RealmButton.Name = "Realm Button";
        RoomsButton.Name = "Rooms Button";
        ReplaysButton.Name = "Replays Button";
        SettingsButton.Name = "Settings Button";
        QuitButton.Name = "Quit Button";
    }

    private void BuildThumbnailCard(UiRect root)
    {
        var card = MenuStyle.Card(root, "Last Build", MainMenuManager.LastBuildTitle);
        // Looks up the card's own title label by its object name and throws if there is none. The
        // manager rewrites it when it knows whether the picture shows the player's build or the
        // starter drone.
        Manager.ThumbnailTitleText = card.GetComponentsInChildren<Label>().First(l => l.GameObject.Name == "Caption");
        card.UiRect.Place(Vector2.Zero, new Vector2(376, 200), new Vector2(440, 330));
        var frame = UiFactory.Create("Thumbnail Frame", card);
        frame.Stretch(10, 52, 10, 44);
        var thumbnail = UiFactory.Image(frame, "Thumbnail");
        // Only a starting size: the manager's LoadThumbnail replaces it once it has a picture.
        thumbnail.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(236, 236));
        thumbnail.RaycastTarget = false;
        Manager.SelectedVehicleThumbnailImage = thumbnail;
        // Keeps the picture inside the frame, which is 440 - 20 = 420 wide and 330 - 96 = 234
        // high. A picture twice as wide as high would be 460 x 230 at full height, so
        // LoadThumbnail shrinks it to 410 x 205.
        Manager.ThumbnailMaxSize = new Vector2(410, 230);
        ThumbnailCaption = UiFactory.Label(card, "Press Build to change it.", 18, Alignment.Center, "Thumbnail Caption");
        ThumbnailCaption.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(400, 26));
        ThumbnailCaption.Color = MenuStyle.Muted;
        Manager.ThumbnailCaptionText = ThumbnailCaption;
    }

    private void BuildChangelogCard(UiRect root)
    {
        var card = MenuStyle.Card(root, "Changelog", "What's new");
        card.UiRect.Place(new Vector2(1, 0), new Vector2(-56, 200), new Vector2(384, 430));
        var view = UiFactory.ScrollView(card, name: "Changelog View");
        // The bottom inset of 70 leaves room for the paging buttons, which take up 48 + 12 = 60
        // there.
        view.GetComponent<UiRect>()!.Stretch(12, 54, 12, 70);
        var background = view.GetComponent<Image>()!;
        background.Color = new Color(0, 0, 0, 0.18f);
        background.Sprite = null;
        var text = UiFactory.Label(view.Content!, MainMenuManager.LoadingText, 19, Alignment.TopLeft, "Changelog Text");
        text.LineSpacing = 1.12f;
        Manager.ChangelogText = text;

        var previous = SoundButton(card, "<", () => Manager.PreviousChangelog(), null, 26);
        previous.Name = "Previous Changelog";
        previous.UiRect.Place(new Vector2(0, 1), new Vector2(16, -12), new Vector2(70, 48));
        var next = SoundButton(card, ">", () => Manager.NextChangelog(), null, 26);
        next.Name = "Next Changelog";
        next.UiRect.Place(new Vector2(1, 1), new Vector2(-16, -12), new Vector2(70, 48));
        var page = UiFactory.Label(card, "", 19, Alignment.Center, "Changelog Page");
        page.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(160, 30));
        page.Color = MenuStyle.Muted;
        // With these the manager turns paging off while notes load or fail, and disables the
        // matching button on the first and last release.
        Manager.PreviousChangelogButton = previous;
        Manager.NextChangelogButton = next;
        Manager.ChangelogPageText = page;
    }

    private void BuildFooter(UiRect root)
    {
        // Starts empty; Update fills in the name.
        PilotLabel = UiFactory.Label(root, "", 20, Alignment.Left, "Pilot");
        PilotLabel.UiRect.Place(new Vector2(0, 1), new Vector2(56, -30), new Vector2(500, 30));
        PilotLabel.Color = MenuStyle.Muted;
        // The same text is searched for in the release names to pick the first page shown.
        // Anything from a plus sign on has been cut, so 1.4.0+abc reads 1.4.0.
        var version = UiFactory.Label(root, "Version " + MainMenuManager.VersionText, 18, Alignment.Right, "Version");
        version.UiRect.Place(new Vector2(1, 1), new Vector2(-56, -30), new Vector2(300, 30));
        version.Color = MenuStyle.Muted;
    }

    private void BuildSettingsPanel(UiRect root)
    {
        var (panel, card) = MenuStyle.Modal(root, "Settings Panel", "Settings", new Vector2(640, 640));
        SettingsPanel = panel;
        const float left = 28;
        // Leaves equal margins in the 640 wide card: 28 + 584 + 28.
        const float width = 584;

        MenuStyle.Caption(card, "Pilot name", new Vector2(left, 62), width);
        var name = UiFactory.TextField(card, "Your pilot name", "Username Field");
        name.UiRect.Place(Vector2.Zero, new Vector2(left, 90), new Vector2(width, 48));
        name.CharacterLimit = Settings.MaxUsernameLength;
        var hint = UiFactory.Label(card, Settings.NameRulesText, 16, Alignment.Left, "Username Hint");
        hint.UiRect.Place(Vector2.Zero, new Vector2(left, 142), new Vector2(width, 24));
        hint.Color = MenuStyle.Muted;
        Settings.UsernameInputField = name;
        Settings.UsernameHint = hint;

        var sound = UiFactory.Toggle(card, "Sound effects", true, "Sound Effects Toggle");
        // The two toggles share the row: this one spans 28 to 310 and the next 320 to 612, with a
        // gap of 10.
        sound.UiRect.Place(Vector2.Zero, new Vector2(left, 184), new Vector2((width / 2) - 10, 44));
        Settings.SoundEffectsToggle = sound;
        var record = UiFactory.Toggle(card, "Record replays", false, "Record Replays Toggle");
        record.UiRect.Place(Vector2.Zero, new Vector2(left + (width / 2), 184), new Vector2(width / 2, 44));
        Settings.RecordReplaysToggle = record;

        MenuStyle.Caption(card, "Player ID", new Vector2(left, 246), width);
        // Made without SoundButton, so this click does not play the select sound here. The text is
        // empty because the settings controller receives the label below.
        PlayerIdButton = MenuStyle.Button(card, "", () => Settings.CopyPlayerId(), null, 18);
        PlayerIdButton.Name = "Player Id";
        PlayerIdButton.UiRect.Place(Vector2.Zero, new Vector2(left, 274), new Vector2(width, 64));
        var idLabel = MenuStyle.LabelOf(PlayerIdButton);
        idLabel.Bold = false;
        idLabel.Wrap = true;
        idLabel.Overflow = TextOverflow.Overflow;
        Settings.PlayerIdText = idLabel;

        MenuStyle.Caption(card, "Realm progress", new Vector2(left, 356), width);
        ResetButton = SoundButton(card, "Reset realm progress", ConfirmReset, MenuStyle.Danger, 20);
        ResetButton.Name = "Reset Realm Progress";
        ResetButton.UiRect.Place(Vector2.Zero, new Vector2(left, 384), new Vector2(300, 50));
        var warning = UiFactory.Label(card, "Credits, blocks and cargo. Your vehicles stay.", 16, Alignment.Left, "Reset Hint");
        // Starts 16 after the 300 wide reset button and ends at 612, in line with the fields
        // above.
        warning.UiRect.Place(Vector2.Zero, new Vector2(left + 316, 384), new Vector2(width - 316, 50));
        warning.Color = MenuStyle.Muted;

        // Has the space from 448 down to the bottom buttons, which start at 640 - 22 - 50 = 568,
        // so its rows must fit in 120.
        Display = DisplaySettingsPanel.Build(Host!, card.UiRect, left, 448, width);

        ControlsButton = SoundButton(card, "Controls", () => Controls.Open(), null, 20);
        ControlsButton.Name = "Controls Button";
        // The 4 taken off puts this button 24 from the left edge, matching the Done button's 24 on
        // the right.
        ControlsButton.UiRect.Place(new Vector2(0, 1), new Vector2(left - 4, -22), new Vector2(200, 50));

        SettingsCloseButton = SoundButton(card, "Done", CloseSettings, MenuStyle.Accent);
        SettingsCloseButton.Name = "Settings Done";
        SettingsCloseButton.UiRect.Place(new Vector2(1, 1), new Vector2(-24, -22), new Vector2(170, 50));
    }

    /// <summary>
    /// The click only asks; the reset runs from the dialog's confirm callback. Its task is not
    /// awaited, so it goes through MenuTasks.Logged like the menu's other background work.
    /// </summary>
    private void ConfirmReset() =>
        Dialog.Ask(
            "Reset realm progress",
            "Reset all your realm progress?\nYour credits, owned blocks and all stored cargo will be gone for good.",
            "Reset",
            () => _ = MenuTasks.Logged(Host!, Settings.ResetRealmProgress));
}
