/*
 * Listens across the whole process from construction until Dispose, so create it just before the
 * calls to measure and dispose it afterwards.
 */
using System.Diagnostics;

namespace Korvalin.Tests.Shared;

/// <summary>Counts the PostgreSQL driver's command and batch activities on one database: each is a round trip.</summary>
public sealed class DatabaseTrips : IDisposable
{
    private readonly ActivityListener _listener;
    private int _count;

    public DatabaseTrips(string database)
    {
        _listener = new ActivityListener
        {
            ShouldListenTo = source => source.Name == "Npgsql",
            Sample = (ref ActivityCreationOptions<ActivityContext> _) => ActivitySamplingResult.AllData,
            ActivityStopped = activity =>
            {
                // Stop callbacks can run on several threads at once, hence Interlocked here and
                // the volatile read in Count; an activity without query text adds nothing.
                if (activity.GetTagItem("db.namespace") as string == database && activity.GetTagItem("db.query.text") is not null) Interlocked.Increment(ref _count);
            },
        };
        ActivitySource.AddActivityListener(_listener);
    }

    public int Count => Volatile.Read(ref _count);

    public void Dispose() => _listener.Dispose();
}
