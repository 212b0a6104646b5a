using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>One scripted player of the load run: what it sent and when, and what it received from each room mate.</summary>
internal sealed class LoadPlayer(int room, int seat, int roomSize, int capacity)
{
    public int Room { get; } = room;

    public int Seat { get; } = seat;

    public NetPeer Peer { get; set; } = null!;

    /// <summary>Send times (run milliseconds) of this player's reliable messages, by sequence number.</summary>
    public double[] BlockSent { get; } = new double[capacity];

    public double[] ChatSent { get; } = new double[capacity];

    public int BlocksSent { get; set; }

    public int ChatsSent { get; set; }

    public int SyncsSent { get; set; }

    /// <summary>Per sending seat: reliable messages received, the next sequence expected, and out-of-order arrivals.</summary>
    public int[] BlocksReceived { get; } = new int[roomSize];

    public int[] NextBlock { get; } = new int[roomSize];

    public int[] ChatsReceived { get; } = new int[roomSize];

    public int[] NextChat { get; } = new int[roomSize];

    public int[] SyncsReceived { get; } = new int[roomSize];

    public int OutOfOrder { get; set; }

    /// <summary>playerJoined announcements received; a field so it can be counted atomically.</summary>
    public int PlayersJoinedField;
}
