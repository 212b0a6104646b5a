using System.Data.Common;

namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// One pilot's value inside one realm operation's transaction: credits, block inventory, cargo storages and where
/// the pilot is. Reads happen on first use; changes stay in memory and reach the database only through
/// <see cref="CollectWrites"/>, which the operation runner calls when the operation succeeded, so a refusal never
/// leaves half a change behind.
/// </summary>
public sealed class RealmLedger
{
    public const string InventoryKey = "INVENTORY";
    public const string VehicleStorageKey = "VEHICLE_STORAGE";
    public const string StationStorageMarker = "STATION_STORAGE";

    private readonly DbConnection _connection;
    private readonly DbTransaction _transaction;
    private readonly CancellationToken _cancellationToken;
    private readonly Dictionary<string, (Racks Original, Racks Current)> _racks = new(StringComparer.Ordinal);
    private long? _credits;
    private long? _originalCredits;
    private (Flight? Original, Flight? Current)? _flight;
    private readonly List<string> _deletedMatching = [];

    /// <summary>Stored JSON of keys read ahead with the transaction's first statements (null: no row), parsed on first use.</summary>
    private readonly Dictionary<string, string?> _readAhead = new(StringComparer.Ordinal);
    private (bool Known, long? Amount) _creditsAhead;

    internal const string CreditsSql = "SELECT amount FROM cloud_balances WHERE player_id = @id AND currency = @currency";
    internal const string FlightSql = "SELECT station, flying, vehicle_hash, capacity, drills, jump_drive, since_ms FROM cloud_flights WHERE player_id = @id";

    internal RealmLedger(string playerId, EconomyContent content, RealmRules rules, long nowMs, DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        PlayerId = playerId;
        Content = content;
        Rules = rules;
        NowMs = nowMs;
        _connection = connection;
        _transaction = transaction;
        _cancellationToken = cancellationToken;
    }

    public string PlayerId { get; }

    public EconomyContent Content { get; }

    public RealmRules Rules { get; }

    public long NowMs { get; }

    /// <summary>Stored members that were unreadable or named nothing the content knows, left out while reading.</summary>
    public List<string> Dropped { get; } = [];

    /// <summary>The keys read or changed, for the reply.</summary>
    public IEnumerable<string> TouchedKeys => _racks.Keys;

    public async Task<long> CreditsAsync()
    {
        if (_credits is { } known) return known;
        if (_creditsAhead.Known)
        {
            _originalCredits = _creditsAhead.Amount;
        }
        else
        {
            var value = await CloudStore.ScalarAsync<object>(_connection, _transaction, CreditsSql, _cancellationToken, ("@id", PlayerId), ("@currency", CloudOptions.CreditsCurrency)).ConfigureAwait(false);
            _originalCredits = value is null ? null : Whole(value);
        }

        _credits = _originalCredits ?? 0;
        return _credits.Value;
    }

    /// <summary>
    /// The statements that read ahead what most operations at a station need (credits, where the pilot is, the
    /// inventory, the vehicle storage and that station's storage), so they ride in the transaction's first round
    /// trip; hand their rows to <see cref="ReadAhead"/> in the same order.
    /// </summary>
    internal static SqlStatement[] ReadAheadStatements(string playerId, IReadOnlyList<string> keys)
    {
        var names = string.Join(", ", keys.Select((_, i) => "@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        (string, object)[] saveParameters = [("@id", playerId), .. keys.Select((key, i) => ("@k" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object)key))];
        return
        [
            new(CreditsSql, ("@id", playerId), ("@currency", CloudOptions.CreditsCurrency)),
            new(FlightSql, ("@id", playerId)),
            new($"SELECT save_key, save_value FROM cloud_saves WHERE player_id = @id AND save_key IN ({names})", saveParameters),
        ];
    }

    /// <summary>Takes the rows of <see cref="ReadAheadStatements"/>; reading those values later costs no statement.</summary>
    internal void ReadAhead(IReadOnlyList<string> keys, List<object[]> credits, List<object[]> flight, List<object[]> saves)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentNullException.ThrowIfNull(credits);
        ArgumentNullException.ThrowIfNull(flight);
        ArgumentNullException.ThrowIfNull(saves);
        _creditsAhead = (true, credits is [var amount, ..] ? Whole(amount[0]) : null);
        var known = FlightOf(flight is [var row, ..] ? row : null);
        _flight = (known, known);
        foreach (var key in keys) _readAhead[key] = null;
        foreach (var save in saves) _readAhead[(string)save[0]] = save[1] as string;
    }

    public async Task SetCreditsAsync(long credits)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(credits);
        await CreditsAsync().ConfigureAwait(false);
        _credits = credits;
    }

    public bool CreditsRead => _credits.HasValue;

    /// <summary>The racks stored under a key (empty when there are none), to read and change.</summary>
    public async Task<Racks> RacksAsync(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (_racks.TryGetValue(key, out var held)) return held.Current;
        var json = _readAhead.TryGetValue(key, out var ahead)
            ? ahead
            : await CloudStore.ScalarAsync<string>(_connection, _transaction, "SELECT save_value FROM cloud_saves WHERE player_id = @id AND save_key = @key", _cancellationToken, ("@id", PlayerId), ("@key", key)).ConfigureAwait(false);
        Func<string, bool> known = key == InventoryKey ? Content.Blocks.ContainsKey : Content.Items.Contains;
        var dropped = new List<string>();
        var racks = Racks.Parse(json, known, dropped);
        foreach (var name in dropped) Dropped.Add(key + ": " + name);

        // A stored document that needed cleaning counts as changed, so the clean form is written back.
        var original = dropped.Count > 0 ? new Racks() : racks.Copy();
        _racks[key] = (original, racks);
        return racks;
    }

    public Task<Racks> VehicleStorageAsync() => RacksAsync(VehicleStorageKey);

    public Task<Racks> StationStorageAsync(StationPrices station)
    {
        ArgumentNullException.ThrowIfNull(station);
        return RacksAsync(station.StorageKey);
    }

    /// <summary>The stored inventory (without the guaranteed minimums).</summary>
    public Task<Racks> InventoryAsync() => RacksAsync(InventoryKey);

    /// <summary>How many blocks of a template the pilot owns: the stored count, at least the template's guaranteed amount.</summary>
    public async Task<long> OwnedAsync(string block)
    {
        var stored = (await InventoryAsync().ConfigureAwait(false))[block];
        return Math.Max(stored, Content.Blocks.TryGetValue(block, out var facts) ? facts.DefaultAmount : 0);
    }

    public async Task<Flight?> FlightAsync()
    {
        if (_flight is { } known) return known.Current;
        var flight = FlightOf(await CloudStore.RowAsync(_connection, _transaction, FlightSql, _cancellationToken, ("@id", PlayerId)).ConfigureAwait(false));
        _flight = (flight, flight);
        return flight;
    }

    private static Flight? FlightOf(object[]? row) =>
        row is null ? null : new Flight((string)row[0], Whole(row[1]) != 0, (string)row[2], Whole(row[3]), (int)Whole(row[4]), Whole(row[5]) != 0, Whole(row[6]));

    /// <summary>A stored whole number, whichever integer type the database hands back.</summary>
    private static long Whole(object value) => Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    public async Task SetFlightAsync(Flight? flight)
    {
        await FlightAsync().ConfigureAwait(false);
        _flight = (_flight!.Value.Original, flight);
    }

    /// <summary>Empties every stored storage whose key holds <paramref name="marker"/> (the reset of all stations).</summary>
    public void DeleteAllMatching(string marker)
    {
        ArgumentException.ThrowIfNullOrEmpty(marker);
        _deletedMatching.Add(marker);
        foreach (var key in _racks.Keys.Where(k => k.Contains(marker, StringComparison.Ordinal)).ToArray()) _racks[key].Current.Clear();
    }

    private static string EscapeLike(string text) => text.Replace("!", "!!", StringComparison.Ordinal).Replace("%", "!%", StringComparison.Ordinal).Replace("_", "!_", StringComparison.Ordinal);

    /// <summary>The statements that store the changes, in order, to run with the rest of the operation's writes.</summary>
    internal void CollectWrites(List<SqlStatement> writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        foreach (var marker in _deletedMatching)
        {
            writes.Add(new("DELETE FROM cloud_saves WHERE player_id = @id AND save_key LIKE @pattern ESCAPE '!'", ("@id", PlayerId), ("@pattern", "%" + EscapeLike(marker) + "%")));
        }

        if (_credits is { } credits && credits != _originalCredits)
        {
            writes.Add(new("INSERT INTO cloud_balances (player_id, currency, amount) VALUES (@id, @currency, @amount) ON CONFLICT (player_id, currency) DO UPDATE SET amount = excluded.amount",
                ("@id", PlayerId),
                ("@currency", CloudOptions.CreditsCurrency),
                ("@amount", credits)));
        }

        foreach (var (key, (original, current)) in _racks)
        {
            if (current.SameAs(original) && !_deletedMatching.Any(m => key.Contains(m, StringComparison.Ordinal))) continue;
            if (current.Count == 0)
            {
                writes.Add(new("DELETE FROM cloud_saves WHERE player_id = @id AND save_key = @key", ("@id", PlayerId), ("@key", key)));
                continue;
            }

            var json = current.ToJson();
            writes.Add(new("INSERT INTO cloud_saves (player_id, save_key, save_value, size) VALUES (@id, @key, @value, @size) ON CONFLICT (player_id, save_key) DO UPDATE SET save_value = excluded.save_value, size = excluded.size",
                ("@id", PlayerId),
                ("@key", key),
                ("@value", json),
                ("@size", (long)System.Text.Encoding.UTF8.GetByteCount(json))));
        }

        if (_flight is { } flight && flight.Current != flight.Original)
        {
            if (flight.Current is not { } now)
            {
                writes.Add(new("DELETE FROM cloud_flights WHERE player_id = @id", ("@id", PlayerId)));
            }
            else
            {
                writes.Add(new("INSERT INTO cloud_flights (player_id, station, flying, vehicle_hash, capacity, drills, jump_drive, since_ms) VALUES (@id, @station, @flying, @hash, @capacity, @drills, @jump, @since) "
                    + "ON CONFLICT (player_id) DO UPDATE SET station = excluded.station, flying = excluded.flying, vehicle_hash = excluded.vehicle_hash, capacity = excluded.capacity, drills = excluded.drills, jump_drive = excluded.jump_drive, since_ms = excluded.since_ms",
                    ("@id", PlayerId),
                    ("@station", now.Station),
                    ("@flying", now.Flying ? 1 : 0),
                    ("@hash", now.VehicleHash),
                    ("@capacity", now.Capacity),
                    ("@drills", now.Drills),
                    ("@jump", now.JumpDrive ? 1 : 0),
                    ("@since", now.SinceMs)));
            }
        }
    }
}
