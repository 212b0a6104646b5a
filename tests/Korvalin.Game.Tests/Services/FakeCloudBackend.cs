using System.Text;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Services;
using Korvalin.Server.Cloud;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Server.Tickets;

namespace Korvalin.Game.Tests.Services;

/// <summary>
/// An in-process cloud backend: the realm's value (credits, inventory, storages) is kept and decided by the real
/// server operations over a SQLite file of its own, priced from the shipped content; other saves live in a
/// dictionary. Every call is written to <see cref="Calls"/> (with the loading count at that moment), chosen
/// operations fail, and the sign-in is held until released.
/// </summary>
internal sealed class FakeCloudBackend : ICloudBackend, IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("korvalin-fake-cloud-").FullName;
    private readonly CloudStore _store;
    private readonly RealmOperations _realm;
    private readonly string _pilot;

    public FakeCloudBackend()
    {
        _store = CloudStore.Sqlite(Path.Combine(_directory, "cloud.db"), Time);
        _store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        var assets = AssetsLocator.Find(typeof(FakeCloudBackend).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");
        Tickets = LaunchTickets.Random();
        _realm = new RealmOperations(_store, EconomyContent.Load(assets), tickets: Tickets);
        _pilot = _store.CreatePlayerAsync([CloudOptions.CreditsCurrency], 250, CancellationToken.None).GetAwaiter().GetResult().PlayerId;
    }

    /// <summary>The server's clock, which only the test moves (it bounds what drills can have mined).</summary>
    public ManualClock Time { get; } = new();

    /// <summary>Every stored save: the realm's value keys as the server keeps them, the others in a dictionary.</summary>
    public SaveView Saves => new(this);

    /// <summary>The balances as the server keeps them; setting one is a test's starting point, past every check.</summary>
    public BalanceView Balances => new(this);

    /// <summary>When set, the balance list comes back without the credits.</summary>
    public bool HideCredits { get; set; }

    private readonly Dictionary<string, string> _otherSaves = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = [];

    /// <summary>Operation names ("Load", "Save", "Keys", "Delete", "Balances", "SignIn", "Realm", "Realm buy", ...) that fail without an answer.</summary>
    public HashSet<string> Failing { get; } = [];

    /// <summary>Realm operations that fail without an answer this many times, then go through.</summary>
    public Dictionary<string, int> FailTimes { get; } = new(StringComparer.Ordinal);

    /// <summary>When set, the sign-in waits for it.</summary>
    public TaskCompletionSource? SignInGate { get; set; }

    /// <summary>Reads the loading count at each call, to show which calls ran under the overlay.</summary>
    public Func<int>? LoadingCount { get; set; }

    public LaunchTickets Tickets { get; }

    public string? PlayerId { get; private set; }

    public event Action? SignedIn;

    /// <summary>The pilot's credits as the server keeps them.</summary>
    public long Credits => _store.BalancesAsync(_pilot, CancellationToken.None).GetAwaiter().GetResult().Single(b => b.CurrencyId == CloudOptions.CreditsCurrency).Amount;

    /// <summary>Puts a balance or a stored value in place as a test's starting point, past every check.</summary>
    public void SeedCredits(long credits) => _store.SetBalanceAsync(_pilot, CloudOptions.CreditsCurrency, credits, CancellationToken.None).GetAwaiter().GetResult();

    public void Seed(string key, string json) => _store.SaveAsync(_pilot, [new(key, json)], long.MaxValue, int.MaxValue, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>The stored JSON text of a value key, or null.</summary>
    public string? Stored(string key) => _store.LoadAsync(_pilot, [key], CancellationToken.None).GetAwaiter().GetResult().GetValueOrDefault(key);

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task SignInAnonymouslyAsync()
    {
        Record("SignIn");
        if (SignInGate is { } gate) await gate.Task;
        Check("SignIn");
        PlayerId = "player-1";
        SignedIn?.Invoke();
    }

    public Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlySet<string> keys)
    {
        Record("Load " + string.Join(",", keys));
        return Answer<IReadOnlyDictionary<string, string>>("Load", () =>
        {
            var found = keys.Where(_otherSaves.ContainsKey).ToDictionary(k => k, k => _otherSaves[k]);
            foreach (var (key, value) in _store.LoadAsync(_pilot, keys.Where(CloudApp.IsServerKept).ToArray(), CancellationToken.None).GetAwaiter().GetResult()) found[key] = value;
            return found;
        });
    }

    public Task ForceSaveAsync(IReadOnlyDictionary<string, string> values)
    {
        Record("Save " + string.Join(",", values.Select(v => v.Key + "=" + v.Value)));
        return Answer("Save", () =>
        {
            if (values.Keys.FirstOrDefault(CloudApp.IsServerKept) is { } kept) throw new CloudRequestException("the backend answered 403") { Status = 403, Reason = kept + " is kept by the server" };
            foreach (var (key, value) in values) _otherSaves[key] = value;
            return true;
        });
    }

    public Task<IReadOnlyList<string>> ListKeysAsync()
    {
        Record("Keys");
        return Answer<IReadOnlyList<string>>("Keys", () => [.. _otherSaves.Keys, .. _store.ListKeysAsync(_pilot, CancellationToken.None).GetAwaiter().GetResult()]);
    }

    public Task ForceDeleteAsync(string key)
    {
        Record("Delete " + key);
        return Answer("Delete", () => CloudApp.IsServerKept(key) ? throw new CloudRequestException("the backend answered 403") { Status = 403 } : _otherSaves.Remove(key));
    }

    public Task<IReadOnlyList<CloudBalance>> GetBalancesAsync()
    {
        Record("Balances");
        return Answer<IReadOnlyList<CloudBalance>>("Balances", () => [.. _store.BalancesAsync(_pilot, CancellationToken.None).GetAwaiter().GetResult().Where(b => !HideCredits || b.CurrencyId != CloudOptions.CreditsCurrency).Select(b => new CloudBalance(b.CurrencyId, b.Amount))]);
    }

    public Task<long> SetBalanceAsync(string currencyId, long amount)
    {
        Record("SetBalance " + currencyId + "=" + amount);
        return Task.FromException<long>(new CloudRequestException("the backend answered 403") { Status = 403, Reason = CloudApp.BalanceKeptText });
    }

    public Task<string> RealmAsync(string operation, string requestJson)
    {
        Record("Realm " + operation);
        return Answer("Realm " + operation, () =>
        {
            if (Failing.Contains("Realm")) throw new CloudRequestException("no answer in time");
            if (FailTimes.TryGetValue(operation, out var left) && left > 0)
            {
                // The request reaches the server but its answer is lost on the way back.
                FailTimes[operation] = left - 1;
                _realm.RunAsync(_pilot, operation, Encoding.UTF8.GetBytes(requestJson), CancellationToken.None).GetAwaiter().GetResult();
                throw new CloudRequestException("no answer in time");
            }

            var outcome = _realm.RunAsync(_pilot, operation, Encoding.UTF8.GetBytes(requestJson), CancellationToken.None).GetAwaiter().GetResult()!;
            if (outcome.Status == 200) return outcome.Json;
            throw new CloudRequestException("the backend answered " + outcome.Status) { Status = outcome.Status, Reason = outcome.Refusal, Code = CodeOf(outcome.Json) };
        });
    }

    public void Dispose()
    {
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try
        {
            Directory.Delete(_directory, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static string? CodeOf(string json)
    {
        using var document = System.Text.Json.JsonDocument.Parse(json);
        return document.RootElement.TryGetProperty("code", out var code) ? code.GetString() : null;
    }

    private void Record(string call) => Calls.Add(LoadingCount is { } count ? call + " @" + count() : call);

    private void Check(string operation)
    {
        if (Failing.Contains(operation)) throw new CloudRequestException("the fake backend refused " + operation) { Status = 503 };
    }

    private Task<T> Answer<T>(string operation, Func<T> result)
    {
        try
        {
            Check(operation);
            return Task.FromResult(result());
        }
        catch (CloudRequestException e)
        {
            return Task.FromException<T>(e);
        }
    }

    internal sealed class SaveView(FakeCloudBackend backend)
    {
        public IEnumerable<string> Keys => [.. backend._otherSaves.Keys, .. backend._store.ListKeysAsync(backend._pilot, CancellationToken.None).GetAwaiter().GetResult()];

        public string this[string key]
        {
            get => CloudApp.IsServerKept(key) ? backend.Stored(key) ?? throw new KeyNotFoundException(key) : backend._otherSaves[key];
            set
            {
                if (CloudApp.IsServerKept(key)) backend.Seed(key, value);
                else backend._otherSaves[key] = value;
            }
        }

        public bool ContainsKey(string key) => CloudApp.IsServerKept(key) ? backend.Stored(key) is not null : backend._otherSaves.ContainsKey(key);

        public string? GetValueOrDefault(string key) => ContainsKey(key) ? this[key] : null;
    }

    internal sealed class BalanceView(FakeCloudBackend backend)
    {
        public long this[string currency]
        {
            get => currency == CloudOptions.CreditsCurrency ? backend.Credits : throw new KeyNotFoundException(currency);
            set => backend.SeedCredits(value);
        }

        public void Clear() => backend.HideCredits = true;
    }

    internal sealed class ManualClock : TimeProvider
    {
        private DateTimeOffset _now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => _now;

        public void Advance(TimeSpan by) => _now += by;
    }
}
