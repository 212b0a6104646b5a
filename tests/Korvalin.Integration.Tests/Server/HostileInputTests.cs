/*
 * Sends malformed bytes to a running server, both as messages from a joined player and as connect
 * payloads. In each case the bad input must be rejected and logged while the server goes on
 * serving others. Joined players send through SendRaw, which takes the packet bytes as they are;
 * connect payloads go through RawConnection, which needs no valid user name.
 */
using Korvalin.Protocol;

namespace Korvalin.Integration.Tests.Server;

public class HostileInputTests
{
    /// <summary>
    /// Each packet starts with a two-byte identifier, low byte first, and string lengths are
    /// written the same way. In the 64 KB key, 0xE8, 0xFD is 65000, exactly the number of bytes
    /// that follow, so its length field is truthful; the spawnVehicle row instead claims 10 bytes
    /// and supplies one. The text beside each packet ends up in the timeout message.
    /// </summary>
    public static TheoryData<string, byte[]> Packets => new()
    {
        { "one byte, no identifier", [5] },
        { "unknown identifier", [99, 0] },
        { "a notice identifier from a client", [0x00, 0xFF, 1, 0] },
        { "spawnVehicle with a string longer than the message", [0, 0, 10, 0, (byte)'a'] },
        { "syncVehicle claiming 255 segments", [2, 0, 255, 1, 2, 3] },
        { "syncVehicle claiming 255 input channels", [2, 0, 0, 255, 1, 0, (byte)'x', 1] },
        { "syncBlock with a bool of 2", [3, 0, 1, 0, 2] },
        { "fireWeapon cut short", [4, 0, 1] },
        { "despawnVehicle with bytes left over", [1, 0, 0] },
        { "stop with bytes left over", [9, 0, 1] },
        { "chat of invalid UTF-8", [8, 0, 2, 0, 0xC3, 0x28] },
        { "chat of a lone surrogate", [8, 0, 3, 0, 0xED, 0xA0, 0x80] },
        { "asteroid grid of 255 x 255 with no values", [6, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 255, 255] },
        { "asteroid sync grid cut short", [7, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2, 2, 1, 0, 0, 0] },
        { "a 64 KB vehicle key", [0, 0, 0xE8, 0xFD, .. Enumerable.Repeat((byte)'k', 65000)] },
        { "a message larger than the largest payload", [8, 0, 0xFF, 0xFF, .. Enumerable.Repeat((byte)'c', 65535)] },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void A_malformed_packet_is_dropped_and_logged_and_everyone_stays_served(string what, byte[] packet)
    {
        using var fixture = new GameServerFixture();
        var clients = fixture.JoinAll("Owner", "Bo", "Hacker");
        var hacker = clients[2];

        hacker.SendRaw(packet);

        // Waits for exactly one drop: a packet counted twice, or split into several messages,
        // would not pass.
        hacker.WaitUntil(() => fixture.Server.DroppedMessages == 1, $"the server to drop {what}");
        Assert.Contains(fixture.Log.Lines, line => line.Contains("Dropped a message from Hacker", StringComparison.Ordinal));
        // Traffic between the other two players must still flow after the bad packet.
        clients[0].Send(ClientMessages.DestroyBlock(3));
        Assert.Equal((clients[0].ClientId, (ushort)3), ServerMessages.ReadDestroyBlock(clients[1].WaitFor(ServerToClientMessageId.DestroyBlock)[0]));
        // The hacker sends the marker, so its connection still works, and anything the server had
        // relayed from the bad packet would have reached Bo before the last check.
        GameServerTests.Barrier(hacker, clients[1]);
        Assert.True(hacker.IsConnected);
        Assert.Empty(clients[1].ReceivedOf(ServerToClientMessageId.SpawnVehicle));
    }

    /// <summary>
    /// In turn: no bytes at all, a length of 200 with one byte behind it, a one-letter name with a
    /// byte after it, and a name that is not valid UTF-8.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 200, 0, (byte)'a' })]
    [InlineData(new byte[] { 1, 0, (byte)'A', 7 })]
    [InlineData(new byte[] { 2, 0, 0xC3, 0x28 })]
    public void A_malformed_connect_payload_is_refused_and_the_server_keeps_accepting(byte[] payload)
    {
        using var fixture = new GameServerFixture();
        using var raw = new RawConnection(fixture.Server.Port, payload);

        raw.WaitUntilSettled();

        Assert.False(raw.Connected);
        Assert.Contains(fixture.Log.Lines, line => line.Contains("Refused a connection", StringComparison.Ordinal));
        // A normal join on the same server shows that the refusal did not stop it from accepting.
        Assert.True(fixture.Join("Bo").IsConnected);
    }
}
