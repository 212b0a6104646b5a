/*
 * Checks the ping that lets a client measure a game server without joining it. One test runs the
 * game's own RoomPinger in a headless host against a live server; the other sends hand-made
 * datagrams through LiteNetLib and checks which get an answer. Between them they cover the
 * measured time, the exact format of the question, and the size and nonce of the reply.
 */
using System.Diagnostics;
using System.Net;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network.Rooms;
using Korvalin.Protocol;

namespace Korvalin.Integration.Tests.Server;

/// <summary>The room browser's ping: a game server echoes it without a join, and only the exact question.</summary>
public sealed class RoomPingTests
{
    [Fact]
    public void The_pinger_measures_a_running_game_server_and_no_player_joins()
    {
        using var fixture = new GameServerFixture();
        using var host = new HeadlessHost(GameHostOptions.Create(Korvalin.Integration.Tests.Online.GameClient.AssetsDirectory, null));
        var pinger = host.Run(() => new Korvalin.Engine.Objects.GameObject("Pinger", host).AddComponent<RoomPinger>());
        host.Run(() => pinger.Ping([("127.0.0.1", (ushort)fixture.Server.Port)]));

        var clock = Stopwatch.StartNew();
        int? ms = null;
        // Each round steps one game frame and then looks for a result. TryGet returning true with
        // a null time means that the ping timed out, so it is sent again; false leaves the round
        // to wait.
        while (clock.Elapsed < Korvalin.Integration.Tests.Online.GameClient.Deadline && ms is null)
        {
            host.RunFrames(1);
            Thread.Yield();
            host.Run(() =>
            {
                // The time-out runs on the game's clock, which a starved machine can step faster than the answer
                // arrives: asked again then, as the room browser asks again on its next refresh.
                if (pinger.TryGet("127.0.0.1", (ushort)fixture.Server.Port, out ms) && ms is null) pinger.Ping([("127.0.0.1", (ushort)fixture.Server.Port)]);
            });
        }

        Assert.NotNull(ms);
        // The lower bound of 1 means that even an instant loopback answer may not be reported as 0
        // ms.
        Assert.InRange(ms!.Value, 1, 2000);
        Assert.Equal(0, fixture.Server.PlayerCount);
    }

    /// <summary>
    /// The valid question is "KVPI" plus eight bytes, twelve in all. The other rows are one byte
    /// short, one byte long, or twelve bytes with a different prefix.
    /// </summary>
    [Theory]
    [InlineData("KVPI12345678", true)]
    [InlineData("KVPI1234567", false)]
    [InlineData("KVPI123456789", false)]
    [InlineData("KVPO12345678", false)]
    [InlineData("HELLO-THERE!", false)]
    public void Only_an_exact_ping_is_answered_and_the_answer_is_no_larger(string datagram, bool answered)
    {
        using var fixture = new GameServerFixture();
        var listener = new LiteNetLib.EventBasedNetListener();
        byte[]? reply = null;
        listener.NetworkReceiveUnconnectedEvent += (_, reader, _) =>
        {
            // The bytes are taken out before Recycle hands the reader back to the library.
            reply = reader.GetRemainingBytes();
            reader.Recycle();
        };
        var client = new LiteNetLib.NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false };
        Assert.True(client.Start());
        try
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(datagram);
            client.SendUnconnectedMessage(bytes, new IPEndPoint(IPAddress.Loopback, fixture.Server.Port));
            var clock = Stopwatch.StartNew();
            // Silence can only be shown by waiting, so the unanswered rows always use up their 600
            // ms, while an expected answer ends the loop as soon as PollEvents delivers it.
            while (reply is null && clock.Elapsed < TimeSpan.FromMilliseconds(answered ? 3000 : 600))
            {
                client.PollEvents();
                Thread.Yield();
            }

            Assert.Equal(answered, reply is not null);
            if (reply is null) return;
            // An equal length means that the server can't be made to send out more than it was
            // sent.
            Assert.Equal(bytes.Length, reply.Length);
            Assert.True(RoomPing.TryReadReply(reply, out var nonce));
            // The nonce is the eight bytes after the four-byte prefix, so the reply must echo
            // "12345678" as one 64-bit number.
            Assert.Equal(BitConverter.ToUInt64(bytes, 4), nonce);
        }
        finally
        {
            client.Stop();
        }
    }
}
