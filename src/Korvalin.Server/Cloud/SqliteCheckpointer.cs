using System.Data.Common;

namespace Korvalin.Server.Cloud;

/// <summary>
/// Copies the write-ahead log back into the SQLite database on a connection of its own, after every so many
/// commits. The connections that write never do it themselves (their automatic checkpoint is off), so no commit
/// waits for the copy and its disk flushes. A checkpoint that overlaps writes leaves them alone (passive); the log
/// starts over once one has caught up. Durability does not depend on it: a commit is whole in the log.
/// </summary>
internal sealed class SqliteCheckpointer : IAsyncDisposable
{
    /// <summary>Commits between checkpoints: the log stays a few megabytes under a steady load.</summary>
    public const int Every = 64;

    private readonly Func<CancellationToken, Task<DbConnection>> _open;
    private readonly SemaphoreSlim _due = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _commits;
    private long _checkpoints;
    private TaskCompletionSource _next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public SqliteCheckpointer(Func<CancellationToken, Task<DbConnection>> open)
    {
        _open = open;
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>How many checkpoints ran.</summary>
    public long Checkpoints => Interlocked.Read(ref _checkpoints);

    /// <summary>Completes when the next checkpoint has run.</summary>
    public Task Next => Volatile.Read(ref _next).Task;

    /// <summary>A write transaction ended; every <see cref="Every"/>th asks for a checkpoint (requests that overlap are one).</summary>
    public void Committed()
    {
        if (Interlocked.Increment(ref _commits) % Every != 0) return;
        try
        {
            if (_due.CurrentCount == 0) _due.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already asked for.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
        _due.Dispose();
    }

    private async Task LoopAsync()
    {
        DbConnection? connection = null;
        try
        {
            while (true)
            {
                try
                {
                    await _due.WaitAsync(_stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }

                try
                {
                    connection ??= await _open(_stop.Token).ConfigureAwait(false);
                    await CloudStore.ExecuteAsync(connection, null, "PRAGMA wal_checkpoint(PASSIVE)", _stop.Token).ConfigureAwait(false);
                    Interlocked.Increment(ref _checkpoints);
                    Interlocked.Exchange(ref _next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
                }
                catch (OperationCanceledException)
                {
                    return;
                }
#pragma warning disable CA1031 // A checkpoint that failed is tried again at the next request; the log only grows meanwhile.
                catch (Exception)
#pragma warning restore CA1031
                {
                    if (connection is not null) await connection.DisposeAsync().ConfigureAwait(false);
                    connection = null;
                }
            }
        }
        finally
        {
            if (connection is not null) await connection.DisposeAsync().ConfigureAwait(false);
        }
    }
}
