/*
 * Creates the flight's dialogs, notice line and pause button, and keeps them matched to the game
 * and the network. Build makes the whole canvas and stores both sources, and Start subscribes to
 * their events. From then on the handlers open and close overlays, while Update only times the
 * notice. OnDestroy removes the same subscriptions, so the two methods must be changed together.
 */
using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Game.Flight;

/// <summary>
/// The game flow's panels in a flight: pause (one per mode), destroyed, connecting and disconnected, a short notice
/// line, and the pause button. Each is an <see cref="Overlay"/> that follows the state of <see cref="GameManager"/>
/// and <see cref="NetworkManager"/>.
/// </summary>
public sealed class FlightPanels : Behaviour
{
    /// <summary>
    /// Higher than FlightControls.SortOrder (100), which puts the panels in front of the on-screen
    /// controls.
    /// </summary>
    public const int SortOrder = 200;
    public const float NoticeSeconds = 6;

    /// <summary>
    /// Seconds left for the current notice; zero or less means that no countdown is running.
    /// </summary>
    private float _noticeTime;
    private GameManager? _game;
    private NetworkManager? _network;

    public Overlay? TestPauseOverlay { get; private set; }

    public Overlay? RealmPauseOverlay { get; private set; }

    public Overlay? RoomPauseOverlay { get; private set; }

    public Overlay? DestroyedOverlay { get; private set; }

    public Label? DestroyedRespawnButtonText { get; private set; }

    public Button? DestroyedRespawnButton { get; private set; }

    public Overlay? ConnectingOverlay { get; private set; }

    public Overlay? DisconnectedOverlay { get; private set; }

    public Label? DisconnectedReasonText { get; private set; }

    public Overlay? NoticeOverlay { get; private set; }

    public Label? NoticeText { get; private set; }

    public Button? PauseButton { get; private set; }

    /// <summary>Builds the panels for <paramref name="game"/> and <paramref name="network"/> in the current scene.</summary>
    public static FlightPanels Build(Host host, GameManager game, NetworkManager network)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Flight Panels", SortOrder);
        var panels = canvas.GameObject.AddComponent<FlightPanels>();
        // Both sources must be set before Start runs, since Start skips the subscriptions of a
        // source that is null.
        panels._game = game;
        panels._network = network;
        var root = canvas.Rect;

        panels.PauseButton = UiFactory.Button(root, "Pause", game.Pause, "Pause Button");
        panels.PauseButton.GetComponent<UiRect>()!.Place(new Vector2(1, 0), new Vector2(-80, 44), new Vector2(120, 48));

        panels.TestPauseOverlay = panels.Dialog(root, "Test Pause", "Paused", ("Resume", game.Resume), ("Editor", game.Editor), ("Main Menu", game.MainMenu));
        panels.RealmPauseOverlay = panels.Dialog(root, "Realm Pause", "Menu", ("Resume", game.Resume), ("Main Menu", game.MainMenu));
        panels.RoomPauseOverlay = panels.Dialog(root, "Room Pause", "Menu", ("Resume", game.Resume), ("Main Menu", game.MainMenu));
        // The button takes an Action, so the lambda discards what Respawn returns.
        panels.DestroyedOverlay = panels.Dialog(root, "Destroyed", "Vehicle destroyed", (GameManager.RespawnText, () => _ = game.Respawn()), ("Main Menu", game.MainMenu));
        // Index 0 is Respawn because it is the first button passed to Dialog above. Putting
        // another button before it would send the changing caption to the wrong one.
        panels.DestroyedRespawnButton = panels.DestroyedOverlay.GetComponentsInChildren<Button>()[0];
        panels.DestroyedRespawnButtonText = panels.DestroyedRespawnButton.GetComponentInChildren<Label>();
        panels.ConnectingOverlay = panels.Dialog(root, "Connecting", "Connecting...");
        panels.DisconnectedOverlay = panels.Dialog(root, "Disconnected", "Connection lost", ("Main Menu", game.MainMenu));
        // Dialog creates the title label first and the detail label second, so index 1 is the
        // detail line. A label added between them would receive the reason instead.
        panels.DisconnectedReasonText = panels.DisconnectedOverlay.GetComponentsInChildren<Label>()[1];

        var notice = UiFactory.Panel(root, "Notice");
        notice.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(760, 64));
        panels.NoticeText = UiFactory.Label(notice.UiRect, "", 22, Alignment.Center);
        panels.NoticeText.UiRect.Stretch(16, 0, 16, 0);
        panels.NoticeText.Wrap = true;
        panels.NoticeOverlay = notice.GameObject.AddComponent<Overlay>();
        panels.NoticeOverlay.DoScale = false;
        return panels;
    }

    /// <summary>Shows a line for a few seconds (e.g. why another vehicle was launched).</summary>
    public void ShowNotice(string text)
    {
        if (NoticeText is null || NoticeOverlay is null) return;
        NoticeText.Text = text;
        NoticeOverlay.Open();
        // A new notice replaces the text and restarts the full time: one shown 4 seconds after
        // another stays until second 10.
        _noticeTime = NoticeSeconds;
    }

    protected override void Start()
    {
        if (_game is { } game)
        {
            game.PanelChanged += OnPanelChanged;
            game.Notice += ShowNotice;
            // A notice set before this subscription would not reach the handler, so the stored one
            // is shown here. An empty text means there is none.
            if (game.LaunchNotice.Length > 0) ShowNotice(game.LaunchNotice);
        }

        if (_network is { } network)
        {
            network.ConnectingChanged += OnConnectingChanged;
            network.DisconnectedDialogOpened += OnDisconnected;
        }
    }

    protected override void Update()
    {
        if (_noticeTime <= 0) return;
        // Unscaled time keeps the countdown running even when game time is slowed or stopped.
        _noticeTime -= Host!.Clock.UnscaledDeltaTime;
        // Reached only while a countdown runs, so Close is called once, in the frame where the
        // time runs out.
        if (_noticeTime <= 0) NoticeOverlay?.Close();
    }

    /// <summary>
    /// Without this the game and the network would keep references to these handlers and go on
    /// calling them after the panels are gone.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_game is { } game)
        {
            game.PanelChanged -= OnPanelChanged;
            game.Notice -= ShowNotice;
        }

        if (_network is { } network)
        {
            network.ConnectingChanged -= OnConnectingChanged;
            network.DisconnectedDialogOpened -= OnDisconnected;
        }
    }

    private void OnPanelChanged(FlightPanel panel)
    {
        // Each overlay is set from a comparison with the one current value, so at most one of
        // these four is open. With None all four close and the pause button comes back.
        TestPauseOverlay?.Set(panel == FlightPanel.TestPause);
        RealmPauseOverlay?.Set(panel == FlightPanel.RealmPause);
        RoomPauseOverlay?.Set(panel == FlightPanel.RoomPause);
        // The caption is read from the game each time the dialog is about to show, replacing the
        // fixed text given in Build, and it is set before the overlay opens.
        if (panel == FlightPanel.Destroyed && DestroyedRespawnButtonText is { } label && _game is { } game) label.Text = game.DestroyedRespawnButtonText;
        DestroyedOverlay?.Set(panel == FlightPanel.Destroyed);
        PauseButton?.GameObject.SetActive(panel == FlightPanel.None);
    }

    /// <summary>
    /// Follows the network alone, so this overlay can be up together with any panel chosen by
    /// OnPanelChanged.
    /// </summary>
    private void OnConnectingChanged(bool connecting) => ConnectingOverlay?.Set(connecting);

    /// <summary>
    /// The reason is written before the overlay opens. No method here closes it again; its one
    /// button leads to the main menu.
    /// </summary>
    private void OnDisconnected(string reason)
    {
        if (DisconnectedReasonText is { } text) text.Text = reason;
        DisconnectedOverlay?.Open();
    }

    /// <summary>
    /// Builds a centred dialog with a title, a detail line that starts empty, and the buttons from
    /// top to bottom in the order given. Build depends on this creation order when it looks up
    /// labels and buttons by index.
    /// </summary>
    private Overlay Dialog(UiRect root, string name, string title, params (string Text, Action OnClick)[] buttons)
    {
        var panel = UiFactory.Panel(root, name);
        // The first 150 units hold title and detail, and each button adds 60. Three buttons give a
        // height of 330 with offsets 150, 210 and 270; "Connecting" has none and stays at 150.
        var height = 150 + (buttons.Length * 60);
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, height));
        var heading = UiFactory.Label(panel.UiRect, title, 34, Alignment.Center, "Title");
        heading.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(380, 50));
        heading.Bold = true;
        var detail = UiFactory.Label(panel.UiRect, "", 22, Alignment.Center, "Detail");
        detail.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(380, 36));
        detail.Color = detail.Color with { A = 0.8f };
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = UiFactory.Button(panel.UiRect, buttons[i].Text, buttons[i].OnClick);
            // Buttons are 50 high on a step of 60, which leaves gaps of 10. This step must match
            // the one in the height above, or the last buttons run out of the panel.
            button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 150 + (i * 60)), new Vector2(300, 50));
        }

        var overlay = panel.GameObject.AddComponent<Overlay>();
        overlay.Snap();
        return overlay;
    }
}
