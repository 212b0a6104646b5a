using Korvalin.Protocol;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// A messaging client that plays a recorded room: it "receives" each record once the playhead reaches its time, so the
/// network controller and the message handlers rebuild the room as they did live. It sends nothing. Its shared clock
/// is the recording's at the playhead, so motions are carried forward by the age they had then.
/// </summary>
public sealed class ReplayClient : INetworkClient
{
    /// <summary>The spectator's id, one that no recorded player has.</summary>
    public const ushort SpectatorId = ushort.MaxValue;

    private readonly IReadOnlyList<ReplayRecord> _records;
    private int _next;
    private bool _announced;

    public ReplayClient(ReplayHeader header, IReadOnlyList<ReplayRecord> records)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
        _records = records ?? throw new ArgumentNullException(nameof(records));
        Duration = records.Count > 0 ? records[^1].Time : 0;
    }

    public ReplayHeader Header { get; }

    /// <summary>Seconds from the first record to the last.</summary>
    public double Duration { get; }

    /// <summary>Seconds into the recording; only moves forward (going back means playing again from the start).</summary>
    public double Playhead { get; private set; }

    public bool IsConnected { get; private set; }

    public ushort Id => SpectatorId;

    public double? SharedTime => Header.StartSharedTime + Playhead;

    public bool AtEnd => _next >= _records.Count;

    public event Action? Connected;

    public event Action? ConnectionFailed
    {
        add { }
        remove { }
    }

    public event Action<Message>? MessageReceived;

    public event Action? Disconnected
    {
        add { }
        remove { }
    }

    public event Action<ushort>? ClientConnected
    {
        add { }
        remove { }
    }

    public event Action<ushort>? ClientDisconnected;

    public void Advance(double seconds) => Playhead = Math.Clamp(Playhead + Math.Max(0, seconds), 0, Duration);

    public void SeekForward(double to) => Playhead = Math.Clamp(Math.Max(Playhead, to), 0, Duration);

    public void Connect(string address, ushort port, Message payload)
    {
    }

    public void Disconnect() => IsConnected = false;

    /// <summary>Hands over every record up to the playhead, in the order they were recorded.</summary>
    public void PollEvents()
    {
        if (!_announced)
        {
            _announced = true;
            IsConnected = true;
            Connected?.Invoke();
        }

        while (_next < _records.Count && _records[_next].Time <= Playhead)
        {
            var record = _records[_next++];

            // A kick was meant for the recording player's connection, not part of the room the spectator watches.
            if (record.Id == (ushort)ServerToClientMessageId.Kick) continue;
            if (record.Id == (ushort)ServerNoticeId.ClientDisconnected)
            {
                try
                {
                    ClientDisconnected?.Invoke(ServerNotices.ReadClientDisconnected(record.ToMessage()));
                }
                catch (MessageFormatException)
                {
                    // A damaged notice is skipped like a damaged message.
                }

                continue;
            }

            MessageReceived?.Invoke(Message.Read(record.ToMessage().Wire, record.Mode));
        }
    }

    public void Send(Message message)
    {
    }

    public void Dispose() => IsConnected = false;
}
