using System.Net;
using System.Numerics;
using Korvalin.Rig;
using Korvalin.Server.Game;

namespace Korvalin.Integration.Tests.Online;

/// <summary>Two games in a room of the real game server, each behind a link that delays, jitters and loses datagrams.</summary>
/// <remarks>The link keeps real time, so these run alone: other tests starving its thread would measure the machine.</remarks>
[Collection(nameof(PoorLinkTests))]
[CollectionDefinition(nameof(PoorLinkTests), DisableParallelization = true)]
public sealed class PoorLinkTests
{
    private static readonly Vector2 Cruise = new(5, 0);

    // Longer than a frame and a fixed step of a busy game, far shorter than the delays the link adds.
    private const double StallSeconds = 0.1;

    [Fact]
    public void Through_a_slow_lossy_link_a_moving_vehicle_is_drawn_where_its_owner_has_it()
    {
        using var server = new GameServer(new WorldDefinition("Poor link", WorldKind.Room, 4));
        Assert.True(server.Start(IPAddress.Loopback, 0));
        using var adaLink = new DelayLossLink(server.Port, LinkProfile.RoundTrip(120, 20, 0.05), seed: 1);
        using var boLink = new DelayLossLink(server.Port, LinkProfile.RoundTrip(120, 20, 0.05), seed: 2);
        using var ada = new GameClient("Ada", "http://127.0.0.1:9", OnlineRig.SplitVehicle);
        using var bo = new GameClient("Bo", "http://127.0.0.1:9", OnlineRig.SplitVehicle);
        ada.EnterRoom(adaLink.Port);
        bo.EnterRoom(boLink.Port);
        GameClient.RunUntil(() => bo.Run(() => bo.RemoteVehicleOf("Ada")?.Segments[0].HasSynced ?? false), "Ada's vehicle on Bo", ada, bo);

        // Ada cruises; once Bo has seen a few of her motions, his copy sits where she is, not a stretch behind. Each
        // game's pose stands for a moment of real time (its frame less what is left in its fixed-step accumulator); the
        // copy is held against Ada's pose at the moment the copy's stands for, so the order the games step in drops out.
        var start = ada.Run(() => ada.LocalVehicle!.Core!.Transform.Position.X);
        var real = System.Diagnostics.Stopwatch.StartNew();
        var history = new List<(double Time, Vector2 Position)>();
        var distances = new List<float>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (distances.Count < 120)
        {
            Assert.True(clock.Elapsed < GameClient.Deadline, "Timed out flying Ada past Bo.");
            ada.Run(() => { foreach (var s in ada.LocalVehicle!.Segments) s.Rb!.Velocity = Cruise; });
            ada.Step();
            var adaPose = ada.Run(() => ada.LocalVehicle!.Core!.Transform.Position);
            history.Add((real.Elapsed.TotalSeconds - PoseLag(ada), adaPose));
            bo.Step();
            if (adaPose.X < start + 3 || history.Count < 60) continue;
            var shown = bo.Run(() => bo.RemoteVehicleOf("Ada")!.Core!.Transform.Position);
            if (At(history, real.Elapsed.TotalSeconds - PoseLag(bo)) is { } truth) distances.Add(Vector2.Distance(truth, shown));
        }

        // The copy keeps up with Ada across ten units of flight instead of waiting for poses that were lost or reordered.
        // How close it keeps is measured by the netcode benchmark on a quiet machine; here other tests share the
        // processor, and a game held back for a few frames misses its pings, so the bound is loose.
        distances.Sort();
        Assert.InRange(distances[distances.Count / 2], 0, 1.5f);
        Assert.InRange(distances[^1], 0, 4f);
        Assert.True(adaLink.Up.Dropped + boLink.Down.Dropped > 0, "the link lost nothing");
    }

    private static double PoseLag(GameClient game) => game.Host.Clock.ScaledTime - game.Host.Clock.FixedTime;

    private static Vector2? At(List<(double Time, Vector2 Position)> history, double time)
    {
        for (var i = history.Count - 1; i > 0; i--)
        {
            var (t1, p1) = history[i];
            var (t0, p0) = history[i - 1];
            if (t0 > time) continue;

            // Past Ada's last pose she went on at her steady speed. Far past it the test process stalled between her
            // step and Bo's while real time ran on: that sample would measure the stall, not the copy, so it is skipped.
            if (i == history.Count - 1 && time > t1) return time - t1 > StallSeconds ? null : p1 + (Cruise * (float)(time - t1));
            return t1 <= t0 ? p1 : Vector2.Lerp(p0, p1, (float)Math.Clamp((time - t0) / (t1 - t0), 0, 1));
        }

        return null;
    }

    [Fact]
    public void The_link_delays_each_way_and_loses_its_share()
    {
        using var echo = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var port = ((IPEndPoint)echo.Client.LocalEndPoint!).Port;
        using var link = new DelayLossLink(port, LinkProfile.RoundTrip(80, 0, 0.2), seed: 3);
        using var sender = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 200; i++) sender.Send([(byte)i], 1, new IPEndPoint(IPAddress.Loopback, link.Port));

        echo.Client.ReceiveTimeout = 2000;
        var from = new IPEndPoint(IPAddress.Any, 0);
        var first = echo.Receive(ref from);
        var delay = clock.Elapsed;
        var received = 1;
        echo.Client.ReceiveTimeout = 300;
        try
        {
            while (received < 200)
            {
                echo.Receive(ref from);
                received++;
            }
        }
        catch (System.Net.Sockets.SocketException)
        {
            // No more: the rest was lost.
        }

        Assert.NotEmpty(first);
        Assert.InRange(delay.TotalMilliseconds, 38, 2000);
        Assert.InRange(received, 130, 185);
        Assert.Equal(200, link.Up.Datagrams + link.Up.Dropped);
    }
}
