using BenchmarkDotNet.Attributes;
using Korvalin.Server.Cloud;
using Microsoft.Data.Sqlite;

namespace Korvalin.Benchmarks.Cloud;

/// <summary>
/// The token check every cloud request but a sign-in starts with, on SQLite: the store's own look-up (a kept
/// reader with its statement prepared once) against the baseline of a pooled connection and a new command per
/// request, which prepares the statement every time.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 12)]
public class TokenCheckBenchmarks
{
    private const int Players = 1000;

    private readonly List<string> _tokens = [];
    private string _directory = null!;
    private string _connection = null!;
    private CloudStore _store = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _directory = Directory.CreateTempSubdirectory("korvalin-token-check-").FullName;
        var path = Path.Combine(_directory, "cloud.db");
        _connection = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        _store = CloudStore.Sqlite(path);
        _store.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        for (var i = 0; i < Players; i++)
        {
            _tokens.Add(_store.CreatePlayerAsync([CloudOptions.CreditsCurrency], 250, CancellationToken.None).GetAwaiter().GetResult().Token);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        using (var mine = new SqliteConnection(_connection))
        {
            SqliteConnection.ClearPool(mine);
        }

        Directory.Delete(_directory, true);
    }

    [Benchmark(Baseline = true, Description = "pooled connection, new command")]
    public async Task<string?> NewCommand()
    {
        await using var connection = new SqliteConnection(_connection);
        await connection.OpenAsync();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_id FROM cloud_tokens WHERE hash = @hash";
        command.Parameters.AddWithValue("@hash", CloudTokens.Hash(NextToken()));
        return await command.ExecuteScalarAsync() as string;
    }

    [Benchmark(Description = "store: kept reader")]
    public Task<string?> Store() => _store.FindPlayerAsync(NextToken(), CancellationToken.None);

    private string NextToken() => _tokens[_next++ % Players];
}
