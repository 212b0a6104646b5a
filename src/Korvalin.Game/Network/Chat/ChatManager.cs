using System.Globalization;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Nametags;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Network.Chat;

/// <summary>
/// The chat panel of a flight: the log, the line the user types, and the unread badge while the panel is closed.
/// A message is shown only when the server sends it back; a received one also shows as a bubble over the
/// sender's vehicle.
/// </summary>
public sealed class ChatManager : Behaviour
{
    public const string ManyUnread = "99+";

    public GameObject? ChatButton;

    public Overlay? ChatOverlay;

    public Overlay? MinimapOverlay;

    public Label? ChatText;

    public TextField? ChatMessageInputField;

    public GameObject? UnreadNotifier;

    public Label? UnreadNotifierText;

    public static ChatManager? Instance => Host.CurrentOrNull?.Get<ChatManager>();

    /// <summary>The text typed so far.</summary>
    public string Message { get; private set; } = "";

    public int UnreadMessagesAmount { get; private set; }

    /// <summary>The whole log, as shown.</summary>
    public string Log => ChatText?.Text ?? _log;

    private string _log = "";

    /// <summary>The greeting added when a flight goes online.</summary>
    public static string Greeting(string name) => "<b><cspace=-1>[System] Comms connected to " + name + "!<cspace=0></b>";

    /// <summary>A received line: the sender's name in white, then the message slightly faded.</summary>
    public static string Line(string username, string message) =>
        "\n<color=white>" + username + "</color> » <alpha=#c8>" + message + "<alpha=#ff>";

    public void AddMessage(string message)
    {
        _log += "\n" + message;
        if (ChatText is not null) ChatText.Text = _log;
    }

    public void Toggle() => Set(!(ChatOverlay?.IsOpen ?? false));

    public void Set(bool open)
    {
        ChatOverlay?.Set(open);
        MinimapOverlay?.Set(!open);
        if (!open) return;
        UnreadMessagesAmount = 0;
        UnreadNotifier?.SetActive(false);
    }

    public void SetMessage(string message) => Message = message ?? "";

    /// <summary>The input field's end of editing: Return sends and keeps the field ready for the next line.</summary>
    public void EndMessage()
    {
        if (!Host!.Input.GetKeyDown(Key.Enter)) return;
        SendMessage();
        ChatMessageInputField?.Focus();
    }

    /// <summary>Sends the cleaned text; a text with nothing left after cleaning stays in the field.</summary>
    public void SendMessage()
    {
        var clean = Korvalin.Protocol.Vehicles.Utils.SafeString(Message);
        if (string.IsNullOrWhiteSpace(clean)) return;
        ClientSend.SendChatMessage(RemoteLimits.CleanText(clean, RemoteLimits.MaxChatLength));
        Message = "";
        ChatMessageInputField?.SetTextWithoutNotify("");
    }

    /// <summary>A message the server sent back for <paramref name="player"/> (already cleaned).</summary>
    public void ReceiveMessage(Player player, string message)
    {
        ArgumentNullException.ThrowIfNull(player);
        message ??= "";
        _log += Line(player.Username, message);
        if (ChatText is not null) ChatText.Text = _log;
        if (ChatOverlay is not { IsOpen: true })
        {
            UnreadMessagesAmount++;
            UnreadNotifier?.SetActive(true);
            if (UnreadNotifierText is not null)
            {
                UnreadNotifierText.Text = UnreadMessagesAmount >= 100 ? ManyUnread : UnreadMessagesAmount.ToString(CultureInfo.InvariantCulture);
            }
        }

        // The bubble goes over this player's own vehicle, whatever name other tags carry.
        if (FindNametag(player) is { } tag) tag.ChatMessage(message);
    }

    /// <summary>The tag that follows <paramref name="player"/>'s vehicle, or null (the local player has none).</summary>
    public static Nametag? FindNametag(Player player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (player.IsLocal || player.Vehicles.Count == 0 || player.Vehicles[0] is not { IsDestroyed: false } vehicle) return null;
        foreach (var tag in GameObject.FindObjectsOfType<Nametag>())
        {
            if (tag.Target is { } target && !tag.IsDestroyed && vehicle.BlocksByIndex.Any(b => ReferenceEquals(b.Transform, target))) return tag;
        }

        return null;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        if (GameManager.Instance is not { GameMode: GameManager.MultiplayerMode })
        {
            ChatButton?.SetActive(false);
            return;
        }

        ChatButton?.SetActive(true);
        AddMessage(Greeting(WorldName()));
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    /// <summary>The room's name in a room; in the realm the current planet's station, or the planet when it has none.</summary>
    private string WorldName()
    {
        var network = NetworkManager.Instance;
        if (network is { MultiplayerMode: NetworkManager.RoomMode }) return RemoteLimits.CleanText(network.RoomName, 30);
        var current = Host!.Get<Realm.RealmManager>()?.ActivePlanetObject;
        if (current?.Station?.Name is { Length: > 0 } station) return RemoteLimits.CleanText(station, 30);
        if (current?.Name is { Length: > 0 } name) return RemoteLimits.CleanText(name, 30);
        var planet = Host.Preferences.GetString("realm.planet", "");
        return planet.Length > 0 ? RemoteLimits.CleanText(planet, 30) : "the Realm";
    }
}
