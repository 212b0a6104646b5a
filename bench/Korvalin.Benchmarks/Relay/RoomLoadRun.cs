/*
 * Runs the game-server host and its scripted clients in one process, with one client manager per
 * seat number that holds that seat's connection to every room. Run connects everyone, maps server
 * ids to seats, waits for join notices, starts the clock, lets one thread per seat send, then
 * waits for reliable messages to drain before it reports. The LoadPlayer objects carry the shared
 * state: sender threads write counts and send times, and library threads tally arrivals under a
 * lock on the receiving player. The exit code is 0 when no reliable delivery is missing and 1
 * otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using LiteNetLib;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// The load goal as a run of its own: many rooms on one game-server host, each full of scripted
/// players that send vehicle states at 25 Hz and reliable block states and chat, for a few seconds.
/// Counts reliable messages lost or out of order and reports relay latency percentiles.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- load [--rooms 64] [--players 8] [--seconds 5]</c>.
/// </summary>
internal sealed class RoomLoadRun
{
    private const int SyncHz = 25;
    private const int BlockEveryTicks = 3;
    private const int ChatEveryTicks = 25;

    private readonly int _rooms;
    private readonly int _players;
    private readonly TimeSpan _duration;
    /// <summary>
    /// Send times and arrival times come from this one clock, so a latency is a plain subtraction.
    /// It starts only after every player has joined.
    /// </summary>
    private readonly Stopwatch _clock = new();
    private readonly LoadPlayer[] _all;
    /// <summary>
    /// One map per room from the client id in a relayed message to the sender's seat. Each map is
    /// also its own lock, since library threads read it.
    /// </summary>
    private readonly Dictionary<ushort, int>[] _seatOf;
    private readonly LatencyLog _syncLatency = new();
    private readonly LatencyLog _reliableLatency = new();

    private RoomLoadRun(int rooms, int players, TimeSpan duration)
    {
        _rooms = rooms;
        _players = players;
        _duration = duration;
        // One second of ticks more than Send makes: 5 s gives 150 against 125 ticks.
        var capacity = (int)(duration.TotalSeconds * SyncHz) + SyncHz;
        // The index is room * players + seat, and other methods compute it that way, so this order
        // must stay. With 8 players, index 19 is seat 3 of room 2.
        _all = [.. Enumerable.Range(0, rooms * players).Select(i => new LoadPlayer(i / players, i % players, players, capacity))];
        _seatOf = [.. Enumerable.Range(0, rooms).Select(_ => new Dictionary<ushort, int>())];
    }

    public static int Execute(string[] args)
    {
        var rooms = Option(args, "--rooms", 64);
        var players = Option(args, "--players", 8);
        var seconds = Option(args, "--seconds", 5);
        return new RoomLoadRun(rooms, players, TimeSpan.FromSeconds(seconds)).Run();
    }

    private int Run()
    {
        var host = new GameServerHost(new GameServerHostOptions { BindAddress = IPAddress.Loopback, PublicAddress = "127.0.0.1", MaxWorlds = _rooms });
        var servers = Enumerable.Range(0, _rooms)
            .Select(r => host.Start(new WorldDefinition($"Load {r}", WorldKind.Room, _players, "Host", "unused-token"))
                ?? throw new InvalidOperationException("A room could not start."))
            .ToArray();
        var managers = Enumerable.Range(0, _players).Select(StartSeat).ToArray();
        try
        {
            for (var seat = 0; seat < _players; seat++)
            {
                for (var room = 0; room < _rooms; room++)
                {
                    var player = _all[(room * _players) + seat];
                    player.Peer = managers[seat].Connect(new IPEndPoint(IPAddress.Loopback, servers[room].Port), new ConnectPayload($"P{seat}").Write().Wire);
                    player.Peer.Tag = player;
                }
            }

            // The ids read in the next loop are assigned by the server, so every connection has to
            // be complete first.
            Await(() => _all.All(p => p.Peer.ConnectionState == ConnectionState.Connected), TimeSpan.FromSeconds(20), "every player to connect");
            foreach (var player in _all)
            {
                lock (_seatOf[player.Room])
                {
                    _seatOf[player.Room][(ushort)player.Peer.RemoteId] = player.Seat;
                }
            }

            // Each player waits for a notice about each of the others, 7 in a room of 8. Traffic
            // starts only after this, when the id maps are already filled.
            Await(() => _all.All(p => Volatile.Read(ref p.PlayersJoinedField) >= _players - 1), TimeSpan.FromSeconds(20), "every player to hear of the others");

            // This is the whole process, so the figure covers both the host and the clients.
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            _clock.Start();
            var senders = Enumerable.Range(0, _players).Select(seat => new Thread(() => Send(seat)) { IsBackground = true, Name = $"seat {seat}" }).ToArray();
            foreach (var sender in senders)
            {
                sender.Start();
            }

            foreach (var sender in senders)
            {
                sender.Join();
            }

            // Taken before the drain, so that the wait for late messages does not lower the
            // reported send rates.
            var sendingEnded = _clock.Elapsed;
            // The senders have finished, so the sent counts are final and the missing total can
            // only change through arrivals. After 10 s without reaching zero, drained is false and
            // the run still reports.
            var drained = SpinWait.SpinUntil(() => LostReliable() == 0, TimeSpan.FromSeconds(10));
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpuBefore;
            Report(servers, sendingEnded, drained, cpu);
            return LostReliable() == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var manager in managers)
            {
                manager.Stop();
            }

            host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
    }

    private NetManager StartSeat(int seat)
    {
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            // The bytes are copied out before the reader goes back to the pool, because decoding
            // happens afterwards. With AutoRecycle off, this handler has to recycle each reader
            // itself.
            var bytes = reader.GetRemainingBytes();
            reader.Recycle();
            if (peer.Tag is LoadPlayer player)
            {
                Receive(player, bytes);
            }
        };
        // UnsyncedEvents runs the receive handler on library threads with no polling, which is why
        // Receive needs its locks.
        var manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = NetworkSettings.DisconnectTimeoutMs,
            UpdateTime = 1,
            IPv6Enabled = false,
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        return manager;
    }

    private void Send(int seat)
    {
        var tick = TimeSpan.FromSeconds(1.0 / SyncHz);
        var ticks = (int)(_duration / tick);
        var mine = _all.Where(p => p.Seat == seat).ToArray();
        for (var t = 0; t < ticks; t++)
        {
            // Due times count from the start of the clock and not from the previous tick, so a
            // late tick does not push back the later ones; a thread that falls behind sends
            // without sleeping until it catches up.
            var due = tick * t;
            while (_clock.Elapsed < due)
            {
                Thread.Sleep(1);
            }

            foreach (var player in mine)
            {
                // The send time travels inside the vehicle state, so a lost unreliable message
                // needs no bookkeeping.
                var now = (float)_clock.Elapsed.TotalMilliseconds;
                player.Peer.Send(ClientMessages.SyncVehicle(State(player.SyncsSent++, now)).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.Unreliable);
                // Adding the room number staggers the rooms: room 0 sends blocks at ticks 0, 3, 6
                // and room 1 at ticks 2, 5, 8.
                if ((t + player.Room) % BlockEveryTicks == 0)
                {
                    var seq = player.BlocksSent;
                    // The time must be stored before the send, because a receiver looks it up by
                    // sequence number as soon as the message arrives.
                    Volatile.Write(ref player.BlockSent[seq], _clock.Elapsed.TotalMilliseconds);
                    player.BlocksSent = seq + 1;
                    player.Peer.Send(ClientMessages.SyncBlock((ushort)seq, seq % 2 == 0).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
                }

                if ((t + player.Room) % ChatEveryTicks == 0)
                {
                    var seq = player.ChatsSent;
                    Volatile.Write(ref player.ChatSent[seq], _clock.Elapsed.TotalMilliseconds);
                    player.ChatsSent = seq + 1;
                    // The text carries the sequence number, as in "c12", and Receive parses it
                    // back from the second character on.
                    player.Peer.Send(ClientMessages.ChatMessage("c" + seq.ToString(CultureInfo.InvariantCulture)).Wire, NetworkSettings.DefaultChannel, DeliveryMethod.ReliableOrdered);
                }
            }
        }
    }

    private void Receive(LoadPlayer player, byte[] bytes)
    {
        var message = Message.Read(bytes, MessageSendMode.Reliable);
        // Read before the lock, so that waiting for it does not count as latency.
        var now = _clock.Elapsed.TotalMilliseconds;
        lock (player)
        {
            switch ((ServerToClientMessageId?)message.Id)
            {
                case ServerToClientMessageId.PlayerJoined:
                    // Run polls this count without taking the player's lock, hence the atomic
                    // increment.
                    Interlocked.Increment(ref player.PlayersJoinedField);
                    break;

                case ServerToClientMessageId.SyncVehicle:
                    var (_, state) = ServerMessages.ReadSyncVehicle(message);
                    // Y of the first segment is the send time in milliseconds that State put
                    // there.
                    _syncLatency.Add(now - state.Segments[0].Position.Y);
                    break;

                case ServerToClientMessageId.SyncBlock:
                    var (blockFrom, blockIndex, _) = ServerMessages.ReadSyncBlock(message);
                    Count(player, SenderOf(player.Room, blockFrom), blockIndex, now, player.BlocksReceived, player.NextBlock, s => s.BlockSent);
                    break;

                case ServerToClientMessageId.ChatMessage:
                    var (chatFrom, text) = ServerMessages.ReadChatMessage(message);
                    Count(player, SenderOf(player.Room, chatFrom), int.Parse(text.AsSpan(1), CultureInfo.InvariantCulture), now, player.ChatsReceived, player.NextChat, s => s.ChatSent);
                    break;
            }
        }
    }

    /// <summary>
    /// Tallies one reliable message in the receiver's arrays, which are indexed by the sender's
    /// seat; the caller holds the receiver's lock.
    /// </summary>
    private void Count(LoadPlayer receiver, LoadPlayer sender, int seq, double now, int[] received, int[] next, Func<LoadPlayer, double[]> sent)
    {
        received[sender.Seat]++;
        if (seq != next[sender.Seat])
        {
            receiver.OutOfOrder++;
        }

        // Expecting the number after the one just seen makes a single gap count once: 0, 1, 3, 4
        // adds one, while the swap 0, 2, 1, 3 adds three.
        next[sender.Seat] = seq + 1;
        _reliableLatency.Add(now - Volatile.Read(ref sent(sender)[seq]));
    }

    /// <summary>
    /// Turns the client id in a relayed message into its player; an id missing from the room's map
    /// throws.
    /// </summary>
    private LoadPlayer SenderOf(int room, ushort clientId)
    {
        int seat;
        lock (_seatOf[room])
        {
            seat = _seatOf[room][clientId];
        }

        return _all[(room * _players) + seat];
    }

    /// <summary>Reliable deliveries still missing: block states to every other player, chat to everyone.</summary>
    private long LostReliable()
    {
        long missing = 0;
        foreach (var receiver in _all)
        {
            lock (receiver)
            {
                for (var seat = 0; seat < _players; seat++)
                {
                    var sender = _all[(receiver.Room * _players) + seat];
                    // Chat has no seat check because the sender gets its own line back, whereas
                    // block states go only to the others.
                    missing += sender.ChatsSent - receiver.ChatsReceived[seat];
                    if (seat != receiver.Seat)
                    {
                        missing += sender.BlocksSent - receiver.BlocksReceived[seat];
                    }
                }
            }
        }

        return missing;
    }

    private void Report(GameServer[] servers, TimeSpan sending, bool drained, TimeSpan cpu)
    {
        long syncs = _all.Sum(p => (long)p.SyncsSent);
        long blocks = _all.Sum(p => (long)p.BlocksSent);
        long chats = _all.Sum(p => (long)p.ChatsSent);
        // Each state should reach everyone else in the room: 64 rooms of 8 for 5 s send 64,000
        // states and expect 448,000 deliveries.
        var expectedSyncs = syncs * (_players - 1);
        var connected = _all.Count(p => p.Peer.ConnectionState == ConnectionState.Connected);
        Console.WriteLine($"Rooms {_rooms} x {_players} players on one game-server host, {sending.TotalSeconds:F1} s of sending");
        Console.WriteLine($"Sent: {syncs} vehicle states ({syncs / sending.TotalSeconds:F0}/s), {blocks} block states, {chats} chat messages");
        Console.WriteLine($"Relayed by the servers: {servers.Sum(s => s.RelayedMessages)}; dropped by the servers: {servers.Sum(s => s.DroppedMessages)}");
        Console.WriteLine($"Reliable deliveries expected {(blocks * (_players - 1)) + (chats * _players)}, lost {LostReliable()} (drained: {drained}), out of order {_all.Sum(p => p.OutOfOrder)}");
        // The floor of 1 avoids dividing by zero in a one-player room, where no delivery is
        // expected.
        Console.WriteLine($"Vehicle states delivered {_syncLatency.Count} of {expectedSyncs} ({100.0 * _syncLatency.Count / Math.Max(1, expectedSyncs):F2} %)");
        Console.WriteLine($"Vehicle state latency: {_syncLatency.Summary()}");
        Console.WriteLine($"Reliable latency:      {_reliableLatency.Summary()}");
        Console.WriteLine($"Players still connected: {connected} of {_all.Length}; process CPU {cpu.TotalSeconds:F1} s over {sending.TotalSeconds:F1} s ({Environment.ProcessorCount} cores, clients included)");
    }

    /// <summary>
    /// The first segment is a carrier for the sequence number (X) and send time (Y), which Receive
    /// relies on; the 19 fixed ones bring the vehicle to 20 segments.
    /// </summary>
    private static VehicleState State(int seq, float sentMs) => new(
        [new SegmentPose(new Vector2(seq, sentMs), 0f), .. Enumerable.Range(1, 19).Select(i => new SegmentPose(new Vector2(i * 1.5f, -i), i * 17f % 360f))],
        [.. new[] { "Up", "Down", "Left", "Right", "Fire", "Dock" }.Select((name, i) => new InputChannelState(name, i % 2 == 0))]);

    private static void Await(Func<bool> condition, TimeSpan timeout, string what)
    {
        if (!SpinWait.SpinUntil(condition, timeout))
        {
            throw new TimeoutException($"Timed out waiting for {what}.");
        }
    }

    private static int Option(string[] args, string name, int fallback)
    {
        // The first occurrence of the name counts. A name at the very end, with no value after it,
        // gives the fallback, while a value that is not an integer throws.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
