/*
 * Tests the SQLite store directly, without the HTTP layer, for how it runs player operations on
 * its writer and commits several in one transaction. The main test holds the writer with one
 * operation while three more queue up, makes the middle one fail, and then reads the balances from
 * a reopened store. The others cover an operation for an unknown player and the checkpoint that
 * follows a number of writes. Waits on the store's work in progress have a time limit, so a stuck
 * writer fails the test instead of hanging it.
 */
using Korvalin.Server.Cloud;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>SQLite's player transactions committed together: one operation's failure stays its own.</summary>
public sealed class GroupCommitTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);

    /// <summary>
    /// With false the operation just throws, and its change has to be undone inside the shared
    /// transaction. With true it first runs ROLLBACK, which ends the transaction for the whole
    /// group, so the others must be run again to be stored.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_failing_operation_in_a_group_fails_alone_and_the_others_are_stored(bool endsTheTransaction)
    {
        var ct = TestContext.Current.CancellationToken;
        var directory = Directory.CreateTempSubdirectory("korvalin-group-").FullName;
        try
        {
            var path = Path.Combine(directory, "cloud.db");
            string[] pilots;
            await using (var store = CloudStore.Sqlite(path))
            {
                await store.InitializeAsync(ct);
                pilots = new string[4];
                // Each pilot has one currency and starts with 100, so a balance still at 100 at
                // the end means that no change was kept.
                for (var i = 0; i < pilots.Length; i++) pilots[i] = (await store.CreatePlayerAsync(["CR"], 100, ct)).PlayerId;

                // The first operation holds the writer until the other three have queued up behind it.
                using var started = new ManualResetEventSlim();
                using var release = new ManualResetEventSlim();
                // The callback blocks its thread instead of awaiting, so the writer can take
                // nothing else until it is released.
                var holder = store.InPlayerTransactionAsync(pilots[0], (_, _) =>
                {
                    started.Set();
                    Assert.True(release.Wait(Bound), "the test never let the first operation finish");
                    return Task.FromResult("held");
                }, ct);
                // The other three may be queued only once the first is running; otherwise the
                // writer could take them into the same group as the first.
                Assert.True(started.Wait(Bound, ct), "the writer never ran the first operation");
                // Read while the first operation is still open. The expected counts below show
                // that its own commit, with nothing beside it, is not counted as a group.
                var groupsBefore = store.GroupCommits;

                var first = store.InPlayerTransactionAsync(pilots[1], (c, t) => SetCreditsAsync(c, t, pilots[1], 7, ct), ct);
                var failing = store.InPlayerTransactionAsync<string>(pilots[2], async (c, t) =>
                {
                    // The change is made before the failure, so there is something to undo; 100
                    // must be read at the end, not 0.
                    await SetCreditsAsync(c, t, pilots[2], 0, ct);
                    if (endsTheTransaction) await CloudStore.ExecuteAsync(c, t, "ROLLBACK", ct);
                    throw new InvalidOperationException("this operation fails");
                }, ct);
                var last = store.InPlayerTransactionAsync(pilots[3], (c, t) => SetCreditsAsync(c, t, pilots[3], 9, ct), ct);
                // By now all three calls have been made, so the writer finds them waiting together
                // when the first one ends.
                release.Set();

                Assert.Equal("held", await holder.WaitAsync(Bound, ct));
                Assert.Equal("set", await first.WaitAsync(Bound, ct));
                // The caller gets the operation's own exception, even when the ROLLBACK before it
                // has broken the shared transaction.
                var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => failing.WaitAsync(Bound, ct));
                Assert.Equal("this operation fails", failure.Message);
                Assert.Equal("set", await last.WaitAsync(Bound, ct));

                // Committed together when nothing broke the transaction; one by one when one ended it.
                Assert.Equal(endsTheTransaction ? groupsBefore : groupsBefore + 1, store.GroupCommits);

                // The writer goes on after a failure.
                Assert.Equal("set", await store.InPlayerTransactionAsync(pilots[0], (c, t) => SetCreditsAsync(c, t, pilots[0], 5, ct), ct).WaitAsync(Bound, ct));
            }

            // Read back from a fresh store: what was answered is on disk, the failed change is not.
            await using var reopened = CloudStore.Sqlite(path);
            // The first pilot holds 5 from the write made after the failure, and the third still
            // has its starting 100. The reopened store is disposed when the try block ends, before
            // the directory is deleted.
            Assert.Equal(5, await CreditsAsync(reopened, pilots[0], ct));
            Assert.Equal(7, await CreditsAsync(reopened, pilots[1], ct));
            Assert.Equal(100, await CreditsAsync(reopened, pilots[2], ct));
            Assert.Equal(9, await CreditsAsync(reopened, pilots[3], ct));
        }
        finally
        {
            Directory.Delete(directory, true);
        }
    }

    [Fact]
    public async Task An_operation_of_an_unknown_pilot_gets_nothing_and_changes_nothing()
    {
        var ct = TestContext.Current.CancellationToken;
        var directory = Directory.CreateTempSubdirectory("korvalin-group-").FullName;
        try
        {
            await using var store = CloudStore.Sqlite(Path.Combine(directory, "cloud.db"));
            await store.InitializeAsync(ct);
            var ran = false;
            // For a player that does not exist the store gives null without calling the operation,
            // so an operation can count on its player being there.
            var result = await store.InPlayerTransactionAsync("no-such-pilot", (_, _) =>
            {
                ran = true;
                return Task.FromResult("ran");
            }, ct).WaitAsync(Bound, ct);
            Assert.Null(result);
            Assert.False(ran);
        }
        finally
        {
            Directory.Delete(directory, true);
        }
    }

    [Fact]
    public async Task Steady_writes_start_a_checkpoint_though_no_connection_checkpoints_by_itself()
    {
        var ct = TestContext.Current.CancellationToken;
        var directory = Directory.CreateTempSubdirectory("korvalin-group-").FullName;
        try
        {
            await using var store = CloudStore.Sqlite(Path.Combine(directory, "cloud.db"));
            await store.InitializeAsync(ct);
            var pilot = (await store.CreatePlayerAsync(["CR"], 100, ct)).PlayerId;
            // Taken before the writes, because the task stands for the next checkpoint; taken
            // afterwards, it could be waiting for one that these writes do not bring about.
            var checkpoint = store.NextCheckpoint;
            // Makes exactly as many writes as a checkpoint takes. The balance follows the counter,
            // so the last write leaves it equal to Every.
            for (var i = 1; i <= SqliteCheckpointer.Every; i++) await store.SetBalanceAsync(pilot, "CR", i, ct);
            await checkpoint.WaitAsync(Bound, ct);
            Assert.Equal(SqliteCheckpointer.Every, await CreditsAsync(store, pilot, ct));
        }
        finally
        {
            Directory.Delete(directory, true);
        }
    }

    /// <summary>
    /// Runs inside the caller's transaction and leaves the commit to the store. The statement names
    /// no currency, so the check for one changed row relies on each pilot having a single balance.
    /// </summary>
    private static async Task<string> SetCreditsAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, string playerId, long amount, CancellationToken ct)
    {
        var changed = await CloudStore.ExecuteAsync(connection, transaction, "UPDATE cloud_balances SET amount = @amount WHERE player_id = @id", ct, ("@amount", amount), ("@id", playerId));
        Assert.Equal(1, changed);
        return "set";
    }

    /// <summary>
    /// Single throws unless the player has exactly one balance, which holds for the pilots created
    /// here with CR alone.
    /// </summary>
    private static async Task<long> CreditsAsync(CloudStore store, string playerId, CancellationToken ct) =>
        (await store.BalancesAsync(playerId, ct)).Single().Amount;
}
