/*
 * Runs twelve trials one after another and prints a table row for each: two vehicle sizes, three
 * loss rates, with and without MTU discovery. Each trial starts its own server in this process,
 * puts a LossyLink in front of it and connects a receiver, then a sender, through that link. Every
 * state carries its sequence number and send time, which the receiver's callback reads back to
 * fill two LatencyLogs. Both ends read one Stopwatch, so the times compare directly.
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
/// Which keeps a large vehicle's motion smooth when its state does not fit one default datagram:
/// a reliable channel of its own for such states, or MTU discovery (unreliable while the state fits
/// the discovered size, the own channel beyond). One player sends its state at 25 Hz through the game
/// server to another over a lossy, delayed link; the receiver logs latency and the gaps between states.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- large-state [--seconds 10]</c>.
/// </summary>
internal static class LargeStateRun
{
    private const int SyncHz = 25;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(2);

    public static int Execute(string[] args)
    {
        // A missing name, or a name with nothing after it, gives 10 seconds; text that is no
        // integer throws. With 10, the twelve trials send for 12 × (2 + 10) = 144 seconds in all.
        var at = Array.IndexOf(args, "--seconds");
        var seconds = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 10;
        Console.WriteLine("segments | bytes | loss | one-way delay | transport | mtu | delivered | latency p50 / p99 | gap p50 / p99 / max | gap std dev");
        foreach (var segments in new[] { 90, 250 })
        {
            foreach (var loss in new[] { 0.0, 0.02, 0.05 })
            {
                foreach (var discovery in new[] { false, true })
                {
                    RunOne(segments, loss, discovery, TimeSpan.FromSeconds(seconds));
                }
            }
        }

        return 0;
    }

    private static void RunOne(int segments, double loss, bool discovery, TimeSpan duration)
    {
        using var server = new GameServer(new WorldDefinition("Large", WorldKind.Realm, 4), new GameServerOptions { MtuDiscovery = discovery });
        server.Start(IPAddress.Loopback, 0);
        var minDelay = TimeSpan.FromMilliseconds(15);
        var maxDelay = TimeSpan.FromMilliseconds(35);
        // Both clients connect through this link, so a state crosses it twice: sender to server,
        // then server to receiver. The two delays add up to 30 to 70 ms, and at 5 % loss an
        // unreliable state in one datagram arrives with a chance of 0.95 × 0.95, about 90 %.
        using var link = new LossyLink(server.Port, loss, minDelay, maxDelay);
        var clock = Stopwatch.StartNew();
        var latency = new LatencyLog();
        var gaps = new LatencyLog();
        var received = 0;
        var stale = 0;
        var lastSeq = -1;
        var lastAt = 0.0;
        var joined = false;
        // 2 s × 25 Hz = 50, so states 0 to 49 are sent but not measured.
        var warmUpSeq = (int)(WarmUp.TotalSeconds * SyncHz);

        var (receiverManager, _) = Connect(link.Port, "Receiver", discovery, (message, now) =>
        {
            if (message.Id == (ushort)ServerToClientMessageId.PlayerJoined)
            {
                Volatile.Write(ref joined, true);
                return;
            }

            if (message.Id != (ushort)ServerToClientMessageId.SyncVehicle)
            {
                return;
            }

            var (_, state) = ServerMessages.ReadSyncVehicle(message);
            var seq = (int)state.Segments[0].Position.X;
            if (seq < warmUpSeq)
            {
                return;
            }

            received++;
            latency.Add(now - state.Segments[0].Position.Y);
            // Late and repeated states count as received and in the latency, but not in the gaps.
            // If 51, 53 and 52 arrive in that order, 52 is stale and the next gap runs from the
            // arrival of 53.
            if (seq <= lastSeq)
            {
                // An older state after a newer one: a client would drop it.
                stale++;
                return;
            }

            if (lastSeq >= 0)
            {
                gaps.Add(now - lastAt);
            }

            lastSeq = seq;
            lastAt = now;
        }, clock);
        var (senderManager, sender) = Connect(link.Port, "Sender", discovery, (_, _) => { }, clock);
        try
        {
            if (!SpinWait.SpinUntil(() => Volatile.Read(ref joined), TimeSpan.FromSeconds(10)))
            {
                throw new TimeoutException("The players did not meet.");
            }

            var wire = ClientMessages.SyncVehicle(State(segments, 0, 0)).Wire.Length;
            var ticks = (int)((WarmUp + duration).TotalSeconds * SyncHz);
            var start = clock.Elapsed;
            for (var seq = 0; seq < ticks; seq++)
            {
                // Due times count from the start, not from the last send, so lateness does not add
                // up: state 3 is due at 120 ms even if state 2 went out late.
                var due = start + TimeSpan.FromSeconds((double)seq / SyncHz);
                while (clock.Elapsed < due)
                {
                    Thread.Sleep(1);
                }

                var message = ClientMessages.SyncVehicle(State(segments, seq, (float)clock.Elapsed.TotalMilliseconds));
                // Asked anew for each state because discovery can raise the peer's packet size
                // during the run, and with it change the transport chosen.
                var choice = NetworkSettings.Choose(MessageSendMode.Unreliable, message.Wire.Length, sender.GetMaxSinglePacketSize(DeliveryMethod.Unreliable));
                sender.Send(message.Wire, choice.Channel, choice.Kind == TransportKind.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);
            }

            var sent = ticks - warmUpSeq;
            // Unreliable states may never arrive, so the wait ends after 2 s at the latest and its
            // result is ignored.
            SpinWait.SpinUntil(() => Volatile.Read(ref received) >= sent, TimeSpan.FromSeconds(2));
            var transport = discovery ? "MTU discovery" : "own reliable channel";
            Console.WriteLine(
                $"{segments} | {wire} | {loss:P0} | {minDelay.TotalMilliseconds}-{maxDelay.TotalMilliseconds} ms | {transport} | {sender.Mtu} | {100.0 * received / sent:F1} % ({stale} stale) | "
                + $"{latency.Percentile(0.5):F1} / {latency.Percentile(0.99):F1} ms | {gaps.Percentile(0.5):F1} / {gaps.Percentile(0.99):F1} / {gaps.Percentile(1):F1} ms | {gaps.StandardDeviation():F1} ms");
        }
        finally
        {
            senderManager.Stop();
            receiverManager.Stop();
        }
    }

    private static (NetManager Manager, NetPeer Peer) Connect(int port, string name, bool discovery, Action<Message, double> onMessage, Stopwatch clock)
    {
        var listener = new EventBasedNetListener();
        var gate = new Lock();
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            var bytes = reader.GetRemainingBytes();
            reader.Recycle();
            // The library's own threads raise this event, and the lock lets one message in at a
            // time. The clock is read inside it, so the times given to onMessage never run
            // backwards.
            lock (gate)
            {
                onMessage(Message.Read(bytes, MessageSendMode.Reliable), clock.Elapsed.TotalMilliseconds);
            }
        };
        var manager = new NetManager(listener)
        {
            UnsyncedEvents = true,
            AutoRecycle = false,
            ChannelsCount = NetworkSettings.ChannelCount,
            DisconnectTimeout = NetworkSettings.DisconnectTimeoutMs,
            UpdateTime = 1,
            IPv6Enabled = false,
            MtuDiscovery = discovery,
        };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        var peer = manager.Connect(new IPEndPoint(IPAddress.Loopback, port), new ConnectPayload(name).Write().Wire);
        if (!SpinWait.SpinUntil(() => peer.ConnectionState == ConnectionState.Connected, TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException($"{name} could not connect.");
        }

        return (manager, peer);
    }

    /// <summary>
    /// X of segment 0 is the sequence number and Y the send time in milliseconds, where the
    /// receiver looks for them; the other segments are filler up to the wanted count. segments must
    /// be at least 1, since Range rejects a negative count.
    /// </summary>
    private static VehicleState State(int segments, int seq, float sentMs) => new(
        [new SegmentPose(new Vector2(seq, sentMs), 0f), .. Enumerable.Range(1, segments - 1).Select(i => new SegmentPose(new Vector2(i * 1.5f, -i), i * 17f % 360f))],
        [.. new[] { "Up", "Down", "Left", "Right", "Fire", "Dock" }.Select((name, i) => new InputChannelState(name, i % 2 == 0))]);
}
