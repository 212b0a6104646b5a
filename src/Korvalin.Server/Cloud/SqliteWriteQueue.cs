using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Korvalin.Server.Cloud;

/// <summary>
/// The one SQLite writer of player transactions. Operations queue here and one thread runs whatever has queued up
/// in a single database transaction, each operation inside a savepoint of its own, and commits them together: the
/// commit and the hand-over of the write lock are paid once for the group instead of once per operation.
/// Each operation keeps its own answer and its own failure: one that throws is rolled back to its savepoint
/// alone, and when the whole transaction is lost (the commit fails, or the database rolled it back itself) every
/// operation of the group runs again, each in a transaction of its own. No operation is answered before the commit
/// that holds it has returned, so a killed process loses none that was acknowledged.
/// </summary>
internal sealed class SqliteWriteQueue : IAsyncDisposable
{
    /// <summary>The most operations one commit takes; more wait for the next one, so no group holds the lock for long.</summary>
    public const int MaxGroup = 128;

    private const string Savepoint = "operation";

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Func<DbConnection> _open;
    private readonly Func<IDisposable?> _turn;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DbConnection? _connection;
    private long _groups;

    /// <param name="open">Opens the writer's connection (kept open between groups).</param>
    /// <param name="turn">Waits for the store's write turn, shared with its other writers.</param>
    public SqliteWriteQueue(Func<DbConnection> open, Func<IDisposable?> turn)
    {
        _open = open;
        _turn = turn;

        // A thread of its own: the SQLite calls block anyway, and the next group never waits for a pool thread.
        new Thread(Loop) { IsBackground = true, Name = "SQLite writer" }.Start();
    }

    /// <summary>How many groups of two or more operations were committed together.</summary>
    public long Groups => Interlocked.Read(ref _groups);

    /// <summary>Runs <paramref name="work"/> in the next group; its exception, if any, is this call's alone.</summary>
    public Task<T> RunAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(work);
        cancellationToken.ThrowIfCancellationRequested();
        var job = new Job<T>(work, cancellationToken);
        ObjectDisposedException.ThrowIf(!_jobs.Writer.TryWrite(job), this);
        return job.Task;
    }

    public async ValueTask DisposeAsync()
    {
        _jobs.Writer.TryComplete();
        await _stopped.Task.ConfigureAwait(false);
    }

    private void Loop()
    {
        var group = new List<Job>(MaxGroup);
        try
        {
            while (_jobs.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
            {
                group.Clear();
                while (group.Count < MaxGroup && _jobs.Reader.TryRead(out var job))
                {
                    if (job.CancellationToken.IsCancellationRequested) job.Fail(new OperationCanceledException(job.CancellationToken));
                    else group.Add(job);
                }

                if (group.Count > 0) RunGroup(group);
            }
        }
        finally
        {
            Close();
            _stopped.TrySetResult();
        }
    }

    private void RunGroup(List<Job> group)
    {
        try
        {
            using (_turn())
            {
                var connection = _connection ??= _open();
                if (group.Count > 1 && RunTogether(connection, group))
                {
                    Interlocked.Increment(ref _groups);
                }
                else
                {
                    foreach (var job in group) RunAlone(connection, job);
                }
            }
        }
#pragma warning disable CA1031 // The writer must outlive any failure: each waiting operation gets it instead.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            foreach (var job in group) job.Fail(exception);
            Close();
            return;
        }

        foreach (var job in group) job.Publish();
    }

    /// <summary>The group in one transaction; false when that transaction was lost and nothing of it is stored.</summary>
    private static bool RunTogether(DbConnection connection, List<Job> group)
    {
        using var transaction = connection.BeginTransaction();
        foreach (var job in group)
        {
            Execute(connection, transaction, "SAVEPOINT " + Savepoint);
            try
            {
                job.Run(connection, transaction);
                Execute(connection, transaction, "RELEASE " + Savepoint);
            }
#pragma warning disable CA1031 // One operation's failure is its own answer; the others go on.
            catch (Exception exception)
#pragma warning restore CA1031
            {
                if (!InTransaction(connection)) return false;
                try
                {
                    Execute(connection, transaction, "ROLLBACK TO " + Savepoint);
                    Execute(connection, transaction, "RELEASE " + Savepoint);
                }
#pragma warning disable CA1031 // A savepoint that cannot be undone sends the whole group back to run one by one.
                catch (Exception)
#pragma warning restore CA1031
                {
                    Abandon(connection, transaction);
                    return false;
                }

                job.Failed(exception);
            }
        }

        try
        {
            transaction.Commit();
        }
#pragma warning disable CA1031 // A failed commit stored none of the group: each operation is tried alone.
        catch (Exception)
#pragma warning restore CA1031
        {
            Abandon(connection, transaction);
            return false;
        }

        return true;
    }

    private static void RunAlone(DbConnection connection, Job job)
    {
        if (job.CancellationToken.IsCancellationRequested)
        {
            job.Failed(new OperationCanceledException(job.CancellationToken));
            return;
        }

        using var transaction = connection.BeginTransaction();
        try
        {
            job.Run(connection, transaction);
            transaction.Commit();
        }
#pragma warning disable CA1031 // The operation's failure is its answer.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            Abandon(connection, transaction);
            job.Failed(exception);
        }
    }

    private static void Execute(DbConnection connection, DbTransaction transaction, string sql)
    {
        // The writer's connection keeps the statement prepared, so this runs at once.
        CloudStore.ExecuteAsync(connection, transaction, sql, CancellationToken.None).GetAwaiter().GetResult();
    }

    private static bool InTransaction(DbConnection connection) =>
        connection is SqliteConnection { Handle: { } handle } && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0;

    private static void Abandon(DbConnection connection, DbTransaction transaction)
    {
        if (!InTransaction(connection)) return;
        try
        {
            transaction.Rollback();
        }
#pragma warning disable CA1031 // Nothing more can be undone; the next group starts afresh either way.
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    private void Close()
    {
        if (_connection is not { } connection) return;
        _connection = null;
        CloudStore.ForgetStatements(connection);
        connection.Dispose();
    }

    private abstract class Job(CancellationToken cancellationToken)
    {
        public CancellationToken CancellationToken { get; } = cancellationToken;

        /// <summary>Runs the work on the writer's thread (SQLite answers at once, so its task is already done).</summary>
        public abstract void Run(DbConnection connection, DbTransaction transaction);

        /// <summary>This run ended in a failure (kept until <see cref="Publish"/>, since a lost group runs again).</summary>
        public abstract void Failed(Exception exception);

        /// <summary>Hands the last run's answer or failure to the waiting caller.</summary>
        public abstract void Publish();

        /// <summary>Ends the wait with a failure at once.</summary>
        public abstract void Fail(Exception exception);
    }

    private sealed class Job<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) : Job(cancellationToken)
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;
        private Exception? _failure;

        public Task<T> Task => _done.Task;

        public override void Run(DbConnection connection, DbTransaction transaction)
        {
            _failure = null;
            _result = default;
            _result = work(connection, transaction).GetAwaiter().GetResult();
        }

        public override void Failed(Exception exception) => _failure = exception;

        public override void Publish()
        {
            if (_failure is OperationCanceledException canceled) _done.TrySetCanceled(canceled.CancellationToken);
            else if (_failure is not null) _done.TrySetException(_failure);
            else _done.TrySetResult(_result!);
        }

        public override void Fail(Exception exception)
        {
            if (exception is OperationCanceledException canceled) _done.TrySetCanceled(canceled.CancellationToken);
            else _done.TrySetException(exception);
        }
    }
}
