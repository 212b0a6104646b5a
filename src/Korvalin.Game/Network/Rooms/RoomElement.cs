using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Network.Rooms;

/// <summary>One row of the room list: name, owner, players and the join button ("Full" when the room is).</summary>
public sealed class RoomElement : Behaviour
{
    public const string FullText = "Full";

    public Label? NameText;

    public Label? OwnerText;

    public Label? PlayersText;

    public Label? PingText;

    public Button? JoinButton;

    /// <summary>The shown ping in milliseconds, or null while unknown or unanswered.</summary>
    public int? Ping { get; private set; }

    public string IpAdress { get; private set; } = "";

    public ushort Port { get; private set; }

    public string RoomName { get; private set; } = "";

    public string Owner { get; private set; } = "";

    public ushort MaxPlayers { get; private set; }

    public bool IsFull { get; private set; }

    public void Initialize(string ipAdress, ushort port, string name, string owner, ushort maxPlayers, ushort players)
    {
        (IpAdress, Port, RoomName, Owner, MaxPlayers) = (ipAdress, port, name, owner, maxPlayers);
        if (NameText is not null) NameText.Text = name;
        if (OwnerText is not null) OwnerText.Text = owner;
        if (PlayersText is not null) PlayersText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", players, maxPlayers);
        IsFull = players >= maxPlayers;
        if (JoinButton is null) return;
        JoinButton.OnClick.RemoveAllListeners();
        var label = JoinButton.GetComponentInChildren<Label>();
        if (!IsFull)
        {
            JoinButton.OnClick.AddListener(Join);
            return;
        }

        JoinButton.Interactable = false;
        if (label is not null)
        {
            label.Text = FullText;
            label.Color = label.Color with { A = 0.5f };
        }
    }

    /// <summary>Shows the round trip to the room's server: "..." while measuring, "-" when it did not answer.</summary>
    public void SetPing(int? milliseconds, bool measured)
    {
        Ping = milliseconds;
        if (PingText is null) return;
        PingText.Text = milliseconds is { } ms ? ms.ToString(CultureInfo.InvariantCulture) + " ms" : measured ? "-" : "...";
    }

    /// <summary>The join button: enters the room (only while it is not full).</summary>
    public void Join()
    {
        if (IsFull) return;
        Launcher.Instance?.JoinRoom(IpAdress, Port, RoomName, Owner, MaxPlayers);
    }
}
