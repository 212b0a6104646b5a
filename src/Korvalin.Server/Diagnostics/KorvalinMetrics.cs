using System.Diagnostics.Metrics;

namespace Korvalin.Server.Diagnostics;

/// <summary>
/// Every instrument the servers report, exported at /metrics under names starting "korvalin_". Each service
/// makes its own instance with its own meter (<see cref="MasterMeter"/>, <see cref="CloudMeter"/>,
/// <see cref="GameMeter"/>), so a process running several services exports each one's figures from its own port
/// only. An instrument nobody records into is not exported. Tags take values from small fixed sets (a reason, an
/// operation, a message kind), never user text, so the number of series stays bounded.
/// </summary>
public sealed class KorvalinMetrics : IDisposable
{
    public const string MasterMeter = "Korvalin.Master";
    public const string CloudMeter = "Korvalin.Cloud";
    public const string GameMeter = "Korvalin.Game";

    // Seconds: relays and database calls are a few milliseconds when well, whole seconds when not.
    private static readonly double[] LatencyBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    /// <summary>A meter of its own, outside any container (tests, or code without one).</summary>
    public KorvalinMetrics(string meterName)
        : this(new Meter(meterName, ServerVersionText))
    {
    }

    /// <summary>A meter made by the service's container, so only that service's exporter reads it.</summary>
    public KorvalinMetrics(IMeterFactory factory, string meterName)
        : this(Create(factory, meterName))
    {
    }

    private KorvalinMetrics(Meter meter)
    {
        Meter = meter;

        Rooms = Meter.CreateGauge<long>("korvalin_rooms", "{room}", "Rooms and realm worlds open; tag kind = room or realm.");
        Players = Meter.CreateGauge<long>("korvalin_players", "{player}", "Players connected; tag kind = room or realm.");
        MessagesReceived = Meter.CreateCounter<long>("korvalin_messages_received", "{message}", "Messages taken from clients; tag message = the message kind.");
        MessagesSent = Meter.CreateCounter<long>("korvalin_messages_sent", "{message}", "Messages sent to clients; tag message = the message kind.");
        RelayLatency = Meter.CreateHistogram("korvalin_relay_latency", "s", "From a client message's arrival to its relay to the other players.", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

        GameServers = Meter.CreateGauge<long>("korvalin_game_servers", "{server}", "Game-server processes registered with the master and alive.");
        Heartbeats = Meter.CreateCounter<long>("korvalin_heartbeats", "{heartbeat}", "Heartbeats of game-server processes; tag outcome = accepted, refused or stale.");
        RoomsCreated = Meter.CreateCounter<long>("korvalin_rooms_created", "{room}", "Rooms the master placed on a game server.");

        CloudOperations = Meter.CreateCounter<long>("korvalin_cloud_operations", "{operation}", "Cloud backend operations; tags operation and outcome (ok, refused, error).");
        CloudOperationDuration = Meter.CreateHistogram("korvalin_cloud_operation_duration", "s", "Time a cloud backend operation took; tag operation.", advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = LatencyBuckets });

        Refusals = Meter.CreateCounter<long>("korvalin_refusals", "{refusal}", "Requests or messages refused; tag reason (rate_limited, room_flood, full, invalid, unauthorized, no_server, …).");
    }

    public Meter Meter { get; }

    /// <summary>Game servers: rooms and worlds open, recorded whenever the number changes (tag kind).</summary>
    public Gauge<long> Rooms { get; }

    /// <summary>Game servers: players connected, recorded whenever the number changes (tag kind).</summary>
    public Gauge<long> Players { get; }

    /// <summary>Game servers: messages in (tag message).</summary>
    public Counter<long> MessagesReceived { get; }

    /// <summary>Game servers: messages out (tag message).</summary>
    public Counter<long> MessagesSent { get; }

    /// <summary>Game servers: seconds from a message's arrival to its relay.</summary>
    public Histogram<double> RelayLatency { get; }

    /// <summary>Master: registered game-server processes alive.</summary>
    public Gauge<long> GameServers { get; }

    /// <summary>Master: heartbeats taken (tag outcome).</summary>
    public Counter<long> Heartbeats { get; }

    /// <summary>Master: rooms placed.</summary>
    public Counter<long> RoomsCreated { get; }

    /// <summary>Cloud: operations (tags operation, outcome).</summary>
    public Counter<long> CloudOperations { get; }

    /// <summary>Cloud: seconds an operation took (tag operation).</summary>
    public Histogram<double> CloudOperationDuration { get; }

    /// <summary>Every service: refusals (tag reason).</summary>
    public Counter<long> Refusals { get; }

    private static string ServerVersionText => Master.ServerVersion.Current;

    private static Meter Create(IMeterFactory factory, string meterName)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentException.ThrowIfNullOrEmpty(meterName);
        return factory.Create(new MeterOptions(meterName) { Version = ServerVersionText });
    }

    public void Refused(string reason) => Refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));

    /// <summary>One cloud operation: its outcome and how long it took.</summary>
    public void CloudOperation(string operation, string outcome, TimeSpan elapsed)
    {
        var operationTag = new KeyValuePair<string, object?>("operation", operation);
        CloudOperations.Add(1, operationTag, new KeyValuePair<string, object?>("outcome", outcome));
        CloudOperationDuration.Record(elapsed.TotalSeconds, operationTag);
    }

    public void Dispose() => Meter.Dispose();
}
