/*
 * Plays a short session in one room and checks which measurements KorvalinMetrics publishes for
 * it. A MeterListener puts the measurements of the test's own meter in the queue seen, the
 * scripted clients cause a relay, a refused name and a malformed message, and the assertions then
 * search the queue.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Net;
using Korvalin.Protocol;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Game;

namespace Korvalin.Integration.Tests.Server;

public class GameMetricsTests
{
    [Fact]
    public async Task A_room_counts_its_players_messages_relays_and_refusals()
    {
        // A MeterListener hears of the meters of the whole process, so the unique name keeps out
        // those of tests running at the same time.
        var meterName = "Korvalin.Game.Test." + Guid.NewGuid().ToString("N");
        using var metrics = new KorvalinMetrics(meterName);
        // Callbacks run on whichever thread records the value while the test thread reads, so the
        // queue must be concurrent.
        var seen = new ConcurrentQueue<(string Instrument, double Value, string? Tag)>();
        using var listener = new MeterListener();
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == meterName)
            {
                l.EnableMeasurementEvents(instrument);
            }
        };
        // Callbacks are chosen by number type; with only one of the two registered, instruments of
        // the other type would go unheard. Longs widen to double in the queue, so the pattern 1
        // matches both.
        listener.SetMeasurementEventCallback<long>((instrument, value, tags, _) => seen.Enqueue((instrument.Name, value, TagOf(tags))));
        listener.SetMeasurementEventCallback<double>((instrument, value, tags, _) => seen.Enqueue((instrument.Name, value, TagOf(tags))));
        listener.Start();
        var options = new GameServerHostOptions { BindAddress = IPAddress.Loopback, Metrics = metrics };
        await using var host = new GameServerHost(options);
        var room = host.Start(new WorldDefinition("Counted", WorldKind.Room, 4, "Owner", "token-0123456789"))!;

        using var a = ScriptedClient.Join(room.Port, "Ada");
        using var b = ScriptedClient.Join(room.Port, "Bo");
        using var refused = ScriptedClient.Start(room.Port, "Bo");
        refused.WaitUntil(() => refused.IsDisconnected, "the second Bo to be refused");
        a.WaitFor(ServerToClientMessageId.PlayerJoined);
        a.Send(ClientMessages.SyncBlock(3, true));
        b.WaitFor(ServerToClientMessageId.SyncBlock);
        a.SendRaw([3, 0, 1]);
        a.WaitUntil(() => room.DroppedMessages == 1, "the malformed block state to be dropped");
        a.WaitUntil(() => seen.Any(m => m is ("korvalin_players", 2, "room")), "the host to record the players");

        Assert.Contains(seen, m => m is ("korvalin_messages_received", 1, "syncBlock"));
        Assert.Contains(seen, m => m is ("korvalin_messages_sent", 1, "syncBlock"));
        Assert.Contains(seen, m => m.Instrument == "korvalin_relay_latency" && m.Value >= 0);
        Assert.Contains(seen, m => m is ("korvalin_refusals", 1, "name_taken"));
        Assert.Contains(seen, m => m is ("korvalin_refusals", 1, "invalid"));
        Assert.Contains(seen, m => m is ("korvalin_rooms", 1, "room"));
    }

    /// <summary>
    /// Keeps only the value of the first tag, and gives null if there is none or it is not a
    /// string.
    /// </summary>
    private static string? TagOf(ReadOnlySpan<KeyValuePair<string, object?>> tags) => tags.Length > 0 ? tags[0].Value as string : null;
}
