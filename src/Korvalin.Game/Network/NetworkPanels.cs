/*
 * Builds two centred dialogs on one canvas and opens or closes them as the network controller
 * raises its events. Build creates the component and both dialogs through the shared Dialog
 * helper, and Start subscribes to the controller. After that, control runs only through the two
 * event handlers until OnDestroy unsubscribes them.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Network;

/// <summary>
/// The network controller's two panels: "connecting" while a connection is being made, and the disconnected dialog
/// with its reason line. They follow <see cref="NetworkManager"/>'s state.
/// </summary>
public sealed class NetworkPanels : Behaviour
{
    public const int SortOrder = 250;

    private NetworkManager? _network;

    public Overlay? ConnectingOverlay { get; private set; }

    public Overlay? DisconnectedOverlay { get; private set; }

    public Label? DisconnectedReasonText { get; private set; }

    public static NetworkPanels Build(Host host, NetworkManager network)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(network);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Network Panels", SortOrder);
        var panels = canvas.GameObject.AddComponent<NetworkPanels>();
        // Start reads this field to subscribe and returns early when it is null, so it has to be
        // set here, before Start runs.
        panels._network = network;
        (panels.ConnectingOverlay, _) = Dialog(canvas.Rect, "Connecting", "Connecting...");
        (panels.DisconnectedOverlay, panels.DisconnectedReasonText) = Dialog(canvas.Rect, "Disconnected", "Connection lost", ("Main Menu", () => GameManager.Instance?.MainMenu()));
        return panels;
    }

    protected override void Start()
    {
        if (_network is not { } network) return;
        network.ConnectingChanged += OnConnectingChanged;
        network.DisconnectedDialogOpened += OnDisconnected;
        // The connection may have been lost before this subscription, and the controller raises no
        // second event while its dialog is open, so the open state is replayed here with its
        // stored reason.
        if (network.IsDisconnectedDialogOpen) OnDisconnected(network.DisconnectedDialogReason);
    }

    protected override void OnDestroy()
    {
        if (_network is not { } network) return;
        network.ConnectingChanged -= OnConnectingChanged;
        network.DisconnectedDialogOpened -= OnDisconnected;
    }

    private void OnConnectingChanged(bool connecting) => ConnectingOverlay?.Set(connecting);

    private void OnDisconnected(string reason)
    {
        if (DisconnectedReasonText is { } text) text.Text = reason;
        DisconnectedOverlay?.Open();
    }

    /// <summary>
    /// Title on top, detail line below, then one button per entry. The detail label starts empty
    /// and is returned so that a caller can fill it later; the connecting dialog discards it.
    /// </summary>
    private static (Overlay Overlay, Label Detail) Dialog(UiRect root, string name, string title, params (string Text, Action OnClick)[] buttons)
    {
        var panel = UiFactory.Panel(root, name);
        // The height grows by 60 per button to match the spacing in the loop below: no button
        // gives 150, one gives 210 with its button at offset 150.
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 150 + (buttons.Length * 60)));
        var heading = UiFactory.Label(panel.UiRect, title, 34, Alignment.Center, "Title");
        heading.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(380, 50));
        heading.Bold = true;
        var detail = UiFactory.Label(panel.UiRect, "", 22, Alignment.Center, "Detail");
        detail.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(380, 36));
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = UiFactory.Button(panel.UiRect, buttons[i].Text, buttons[i].OnClick);
            button.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0), new Vector2(0, 150 + (i * 60)), new Vector2(300, 50));
        }

        var overlay = panel.GameObject.AddComponent<Overlay>();
        overlay.Snap();
        return (overlay, detail);
    }
}
