/*
 * Counts sign-ins per address and UTC day in memory, so the counts start afresh with each new
 * instance.
 */
using System.Collections.Concurrent;

namespace Korvalin.Server.Cloud;

/// <summary>How many new pilots each address may still make today (UTC days); forgets yesterday's addresses.</summary>
internal sealed class SignInAllowance(int perDay, TimeProvider time)
{
    private readonly ConcurrentDictionary<string, (long Day, int Count)> _counts = new(StringComparer.Ordinal);

    public bool TryTake(string address)
    {
        var day = time.GetUtcNow().ToUnixTimeSeconds() / 86_400;
        // Old entries are swept only above 100,000 addresses, to spare ordinary calls the scan.
        if (_counts.Count > 100_000)
        {
            foreach (var (key, entry) in _counts)
            {
                if (entry.Day != day) _counts.TryRemove(key, out _);
            }
        }

        var allowed = true;
        _counts.AddOrUpdate(
            address,
            _ => (day, 1),
            (_, entry) =>
            {
                var count = entry.Day == day ? entry.Count : 0;
                // With perDay 3, a fourth attempt leaves the count at 3 and is refused. The
                // callback may rerun under contention, so it sets the flag each time.
                allowed = count < perDay;
                return (day, allowed ? count + 1 : count);
            });
        return allowed;
    }
}
