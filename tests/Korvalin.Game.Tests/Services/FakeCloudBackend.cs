using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.Services;

/// <summary>
/// An in-memory cloud backend: saves and balances kept in dictionaries, every call written to <see cref="Calls"/>
/// (with the loading count at that moment), chosen operations failing, and the sign-in held until released.
/// </summary>
internal sealed class FakeCloudBackend : ICloudBackend
{
    public Dictionary<string, string> Saves { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, long> Balances { get; } = new(StringComparer.Ordinal) { ["CREDITS"] = 250 };

    public List<string> Calls { get; } = [];

    /// <summary>Operation names ("Load", "Save", "Keys", "Delete", "Balances", "SetBalance", "SignIn") that fail.</summary>
    public HashSet<string> Failing { get; } = [];

    /// <summary>When set, the sign-in waits for it.</summary>
    public TaskCompletionSource? SignInGate { get; set; }

    /// <summary>Reads the loading count at each call, to show which calls ran under the overlay.</summary>
    public Func<int>? LoadingCount { get; set; }

    public string? PlayerId { get; private set; }

    public event Action? SignedIn;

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
        return Answer<IReadOnlyDictionary<string, string>>("Load", () => keys.Where(Saves.ContainsKey).ToDictionary(k => k, k => Saves[k]));
    }

    public Task ForceSaveAsync(IReadOnlyDictionary<string, string> values)
    {
        Record("Save " + string.Join(",", values.Select(v => v.Key + "=" + v.Value)));
        return Answer("Save", () =>
        {
            foreach (var (key, value) in values) Saves[key] = value;
            return true;
        });
    }

    public Task<IReadOnlyList<string>> ListKeysAsync()
    {
        Record("Keys");
        return Answer<IReadOnlyList<string>>("Keys", () => Saves.Keys.ToList());
    }

    public Task ForceDeleteAsync(string key)
    {
        Record("Delete " + key);
        return Answer("Delete", () => Saves.Remove(key));
    }

    public Task<IReadOnlyList<CloudBalance>> GetBalancesAsync()
    {
        Record("Balances");
        return Answer<IReadOnlyList<CloudBalance>>("Balances", () => Balances.Select(b => new CloudBalance(b.Key, b.Value)).ToList());
    }

    public Task<long> SetBalanceAsync(string currencyId, long amount)
    {
        Record("SetBalance " + currencyId + "=" + amount);
        return Answer("SetBalance", () => Balances[currencyId] = amount);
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
}
