/*
 * Runs a named request that changes one pilot's value and returns the HTTP status and JSON to
 * send. RunAsync turns away what needs no database (unknown name, no content, unreadable body),
 * then opens the player's transaction with a batch of reads. RunInTransactionAsync replays the
 * stored answer, or lets the operation work on a RealmLedger and sends the writes and the new
 * answer together. ReplyAsync builds the JSON from that ledger, after the operation has run.
 * Operations must be registered before requests arrive, because a plain Dictionary does not
 * support writes alongside reads.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Tickets;

namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// Runs realm operations: each one database transaction over the pilot's value, idempotent under the request id
/// the client chose. The first answer to a request id (done or refused) is stored with the change in the same
/// transaction, so a retry gets that answer and is never applied twice, and a crash either keeps both or neither.
/// New operations are added by name with <see cref="Add"/>.
/// </summary>
public sealed class RealmOperations
{
    public const string NoContentText = "The realm economy is not available on this server: it has no game content.";
    public const string RequestReusedText = "This request id was already used for a different request.";

    private readonly CloudStore _store;
    private readonly Dictionary<string, RealmOperation> _operations = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts newly decided requests of all pilots together; replayed answers return before it is
    /// raised. It only paces the pruning of old answers, so it need not survive a restart.
    /// </summary>
    private long _runs;

    /// <summary>
    /// The AddTo calls come last because they receive this object while it is being built, and by
    /// then the store, content, rules and tickets are set. Null content does not fail here;
    /// RunAsync answers 503 instead.
    /// </summary>
    public RealmOperations(CloudStore store, EconomyContent? content, RealmRules? rules = null, LaunchTickets? tickets = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        Content = content;
        Rules = rules ?? new RealmRules();
        Tickets = tickets;
        RealmEconomy.AddTo(this);
        RealmFactory.AddTo(this);
    }

    public EconomyContent? Content { get; }

    public RealmRules Rules { get; }

    /// <summary>Signs launch tickets; without it launches are checked but carry no ticket.</summary>
    public LaunchTickets? Tickets { get; }

    public IEnumerable<string> Names => _operations.Keys;

    public int MaxVehicleKeyLength { get; set; } = 60_000;

    /// <summary>
    /// A name that is already registered throws, so an operation cannot be silently replaced. Names
    /// are compared case-sensitively.
    /// </summary>
    public void Add(string name, RealmOperation operation)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(operation);
        _operations.Add(name, operation);
    }

    /// <summary>Runs the named operation for a pilot; null when the pilot is unknown.</summary>
    public async Task<RealmOutcome?> RunAsync(string playerId, string name, byte[] body, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The refusals up to the parse are returned without being stored, so the same request id
        // can still be used once the cause is gone.
        if (!_operations.TryGetValue(name, out var operation)) return Error(404, $"There is no realm operation '{RealmRequest.Clip(name)}'.");
        if (Content is not { } content) return Error(503, NoContentText);
        var (request, problem) = RealmRequest.Parse(body, MaxVehicleKeyLength);
        if (request is null || problem is not null) return Error(400, problem ?? "The request is unreadable.");
        var fingerprint = Fingerprint(name, body);

        // The earlier answer and what the operation will most likely read go in the transaction's first round trip,
        // after the player's row is locked; the changes and the answer go together in a second.
        string[] keys = content.FindStation(request.Station) is { } station
            ? [RealmLedger.InventoryKey, RealmLedger.VehicleStorageKey, station.StorageKey]
            : [RealmLedger.InventoryKey, RealmLedger.VehicleStorageKey];
        // The order matters: the stored answer comes back as rows[0], and the ledger's read-ahead
        // results follow from rows[1]. The callback relies on these positions.
        SqlStatement[] reads = [new(AnsweredSql, ("@id", playerId), ("@request", request.RequestId)), .. RealmLedger.ReadAheadStatements(playerId, keys)];
        return await _store.InPlayerTransactionAsync(
            playerId,
            reads,
            (connection, transaction, rows) => RunInTransactionAsync(playerId, operation, request, fingerprint, content, keys, rows, connection, transaction, cancellationToken),
            cancellationToken).ConfigureAwait(false);
    }

    private const string AnsweredSql = "SELECT fingerprint, status, reply FROM cloud_requests WHERE player_id = @id AND request_id = @request";

    private async Task<RealmOutcome> RunInTransactionAsync(
        string playerId, RealmOperation operation, RealmRequest request, string fingerprint, EconomyContent content, string[] keys, List<object[]>[] rows, DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        var now = _store.NowMs;
        // A row here means the id was answered before, so the operation is not run. The same
        // fingerprint gets the stored status and JSON back; a different one gets 409, and the
        // first answer stays as it was.
        if (rows[0] is [var answered, ..])
        {
            return (string)answered[0] == fingerprint
                ? new RealmOutcome(Convert.ToInt32(answered[1], CultureInfo.InvariantCulture), (string)answered[2])
                : Error(409, RequestReusedText, RealmRefusal.Request);
        }

        var ledger = new RealmLedger(playerId, content, Rules, now, connection, transaction, cancellationToken);
        // Takes the same keys the read-ahead statements were built from, so that the rows match
        // what was asked for.
        ledger.ReadAhead(keys, rows[1], rows[2], rows[3]);
        var result = await operation(ledger, request).ConfigureAwait(false);
        var writes = new List<SqlStatement>();
        RealmOutcome outcome;
        // On a refusal CollectWrites is not called, so whatever the operation changed in the
        // ledger is dropped. The refusal itself is still stored below and is what a retry will
        // get.
        if (result.Refusal is { } refusal)
        {
            outcome = Error(409, refusal.Reason, refusal.Code);
        }
        else
        {
            ledger.CollectWrites(writes);
            // The reply is built before any write is sent, so an exception in it leaves the
            // collected writes unexecuted.
            outcome = new RealmOutcome(200, await ReplyAsync(ledger, result).ConfigureAwait(false));
        }

        // Every 64th new decision (64, 128, ...) also deletes old answers, but only those of the
        // pilot being served. With the default RequestMemory of two days, rows created more than
        // 172,800,000 ms before now go. A deleted id counts as new if it is sent again.
        if (Interlocked.Increment(ref _runs) % 64 == 0)
        {
            writes.Add(new("DELETE FROM cloud_requests WHERE player_id = @id AND created_ms < @before", ("@id", playerId), ("@before", now - (long)Rules.RequestMemory.TotalMilliseconds)));
        }

        // Stores done and refused answers alike, in the same batch as the ledger's writes. The
        // JSON is kept as text, so a replay returns the same string instead of building it from
        // newer state.
        writes.Add(new(
            "INSERT INTO cloud_requests (player_id, request_id, fingerprint, status, reply, created_ms) VALUES (@id, @request, @fingerprint, @status, @reply, @now)",
            ("@id", playerId),
            ("@request", request.RequestId),
            ("@fingerprint", fingerprint),
            ("@status", (long)outcome.Status),
            ("@reply", outcome.Json),
            ("@now", now)));
        await CloudStore.ExecuteAllAsync(connection, transaction, writes, cancellationToken).ConfigureAwait(false);
        return outcome;
    }

    /// <summary>
    /// Writes "ok", then the state the ledger touched, then the operation's extras. Credits appear
    /// only if they were read, so a client must not take a missing field for zero.
    /// </summary>
    private static async Task<string> ReplyAsync(RealmLedger ledger, RealmResult result)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("ok", true);
            if (ledger.CreditsRead) writer.WriteNumber("credits", await ledger.CreditsAsync().ConfigureAwait(false));
            // ToArray takes a snapshot, so the loop does not depend on the key collection staying
            // unchanged while racks are awaited.
            foreach (var key in ledger.TouchedKeys.ToArray())
            {
                var racks = await ledger.RacksAsync(key).ConfigureAwait(false);
                if (key == RealmLedger.InventoryKey) writer.WritePropertyName("inventory");
                else if (key == RealmLedger.VehicleStorageKey) writer.WritePropertyName("vehicleStorage");
                else if (key.StartsWith(StationPrices.StoragePrefix, StringComparison.Ordinal) && ledger.Content.Stations.Values.FirstOrDefault(s => s.StorageKey == key) is { } station)
                {
                    writer.WriteString("station", station.Name);
                    writer.WritePropertyName("stationStorage");
                }
                else
                {
                    // A touched key that is neither the inventory, the vehicle storage nor the
                    // storage of a station in the content is left out of the reply.
                    continue;
                }

                racks.Write(writer);
            }

            if (await ledger.FlightAsync().ConfigureAwait(false) is { } flight)
            {
                writer.WriteString("location", flight.Station);
                writer.WriteBoolean("flying", flight.Flying);
            }

            foreach (var (name, value) in result.Extras)
            {
                // Only these types can be extras. An operation that returns another, such as a
                // double, makes the request throw before its writes are sent, so a new type needs
                // a case here.
                switch (value)
                {
                    case null: writer.WriteNull(name); break;
                    case string text: writer.WriteString(name, text); break;
                    case bool flag: writer.WriteBoolean(name, flag); break;
                    case long number: writer.WriteNumber(name, number); break;
                    case int number: writer.WriteNumber(name, number); break;
                    case Racks racks:
                        writer.WritePropertyName(name);
                        racks.Write(writer);
                        break;
                    default: throw new InvalidOperationException($"A reply value of type {value.GetType().Name} cannot be written.");
                }
            }

            writer.WriteEndObject();
        }

        // The buffer is read only after the writer's using block has ended, because disposing the
        // writer flushes its last bytes.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Builds {"error": reason}, with "code" added only when one is given. The reason is also
    /// passed on as the outcome's Refusal, which a replayed answer does not carry.
    /// </summary>
    private static RealmOutcome Error(int status, string reason, string? code = null)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("error", reason);
            if (code is not null) writer.WriteString("code", code);
            writer.WriteEndObject();
        }

        return new RealmOutcome(status, Encoding.UTF8.GetString(buffer.ToArray()), reason);
    }

    /// <summary>
    /// Hashes the operation name, a newline and the raw body to 64 lowercase hex digits. Since
    /// bytes are compared and not JSON meaning, a retry must send the same body: even an added
    /// blank makes it a different request.
    /// </summary>
    private static string Fingerprint(string name, byte[] body)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(name + "\n"));
        hash.AppendData(body);
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
