using System.Globalization;
using System.Net;
using Korvalin.Server.Game;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// The server side of a relay measurement, in a process of its own so that its CPU time is the
/// server's alone: rooms on the game server or on the raw relay, their ports on the first line of
/// output, running until standard input closes.
/// Run by <see cref="RelayServerProcess"/>: <c>relay-server --kind game|raw --rooms N --players M [--idle-update-ms N]</c>.
/// </summary>
internal static class RelayServerChild
{
    public const string Command = "relay-server";

    /// <summary>A line on standard input that asks for <see cref="Stats"/> on standard output.</summary>
    public const string StatsRequest = "stats";

    /// <summary>What the server's memory manager has done so far: bytes allocated, collections and time paused.</summary>
    public static string Stats() => string.Create(
        CultureInfo.InvariantCulture,
        $"STATS {GC.GetTotalAllocatedBytes()} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {GC.GetTotalPauseDuration().TotalMilliseconds}");

    public static int Execute(string[] args)
    {
        var kind = Options.Text(args, "--kind", "game");
        var rooms = Options.Int(args, "--rooms", 1);
        var players = Options.Int(args, "--players", 16);
        var options = new GameServerOptions();
        if (Options.Has(args, "--idle-update-ms"))
        {
            options.IdleUpdateTimeMs = Options.Int(args, "--idle-update-ms", options.IdleUpdateTimeMs);
            options.IdleTickInterval = options.IdleUpdateTimeMs <= 1 ? options.TickInterval : options.IdleTickInterval;
        }

        var disposables = new List<IDisposable>();
        var ports = new List<int>();
        GameServerHost? host = null;
        if (kind == "raw")
        {
            for (var i = 0; i < rooms; i++)
            {
                var relay = new RawRelayServer(options);
                disposables.Add(relay);
                ports.Add(relay.Port);
            }
        }
        else
        {
            host = new GameServerHost(new GameServerHostOptions { BindAddress = IPAddress.Loopback, MaxWorlds = rooms, Server = options });
            for (var i = 0; i < rooms; i++)
            {
                var server = host.Start(new WorldDefinition($"Bench {i}", WorldKind.Room, Math.Max(players, 1), "Host", "unused-token-0123456789"))
                    ?? throw new InvalidOperationException("A room could not start.");
                ports.Add(server.Port);
            }
        }

        Console.WriteLine("PORTS " + string.Join(',', ports.Select(p => p.ToString(CultureInfo.InvariantCulture))));
        Console.Out.Flush();
        while (Console.In.ReadLine() is { } line)
        {
            if (line == StatsRequest)
            {
                Console.WriteLine(Stats());
                Console.Out.Flush();
            }
        }

        foreach (var disposable in disposables)
        {
            disposable.Dispose();
        }

        host?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(30));
        return 0;
    }
}
