/*
 * Starts a cloud backend for one test on either database and takes it down again afterwards.
 * StartAsync creates one clock and gives it to both the launch tickets and the store, so advancing
 * Time moves the two together. A PostgreSQL database is created only when asked for, and is then
 * held until DisposeAsync.
 */
using Korvalin.Server.Cloud;
using Korvalin.Server.Tickets;
using Korvalin.Tests.Shared;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>
/// A cloud backend with the test economy on SQLite or on PostgreSQL (skipped, saying why, when no server is
/// given), on a clock the test moves, with launch tickets it can check.
/// </summary>
internal sealed class RealmServer : IAsyncDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly TestDatabase? _database;

    private RealmServer(CloudBackend cloud, TestDatabase? database, ManualClock time, LaunchTickets tickets)
    {
        Cloud = cloud;
        _database = database;
        Time = time;
        Tickets = tickets;
    }

    public CloudBackend Cloud { get; }

    public ManualClock Time { get; }

    public LaunchTickets Tickets { get; }

    public static async Task<RealmServer> StartAsync(string database, CloudOptions? options = null)
    {
        var time = new ManualClock();
        var tickets = new LaunchTickets("a shared secret of the test", time);
        options ??= new CloudOptions();
        // Changes the caller's own options object: a Tickets value it already carried is replaced,
        // so that the backend and the test share one instance.
        options.Tickets = tickets;
        var directory = Path.Combine(Path.GetTempPath(), "korvalin-realm-" + Guid.NewGuid().ToString("N"));
        TestDatabase? postgres = null;
        CloudStore store;
        // Every value other than exactly Postgres selects SQLite, with its file inside the
        // backend's directory.
        if (database == Postgres)
        {
            postgres = await TestPostgres.CreateDatabaseAsync(TestContext.Current.CancellationToken);
            store = CloudStore.Postgres(postgres.ConnectionString, time);
        }
        else
        {
            store = CloudStore.Sqlite(Path.Combine(directory, "cloud.db"), time);
        }

        return new RealmServer(await CloudBackend.StartAsync(options, directory, store), postgres, time, tickets);
    }

    public async ValueTask DisposeAsync()
    {
        // The backend goes first, because its store still uses the database that is dropped next.
        await Cloud.DeleteAsync();
        if (_database is not null) await _database.DisposeAsync();
    }
}
