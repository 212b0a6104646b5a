using Korvalin.Game.Network.Rooms;
using Korvalin.Server;

namespace Korvalin.Integration.Tests.Online;

/// <summary>The embedded master and game servers on free loopback ports, and the game clients a test opens against them.</summary>
internal sealed class OnlineRig : IAsyncDisposable
{
    /// <summary>A core with a blaster on top and two hull blocks to its right; losing the inner hull splits off the outer one.</summary>
    public static readonly string SplitVehicle = GameClient.VehicleText(
        ("Core", 0, 0, 0), ("Hull 1x1", 1, 0, 0), ("Hull 1x1", 2, 0, 0), ("Blaster", 0, 1, 0));

    /// <summary>Short, so a player whose game vanished is dropped within a test's patience.</summary>
    public const int DisconnectTimeoutMs = 1500;

    private readonly string _dataDirectory;
    private readonly List<GameClient> _clients = [];

    private OnlineRig(EmbeddedServers servers, string dataDirectory) => (Servers, _dataDirectory) = (servers, dataDirectory);

    public EmbeddedServers Servers { get; }

    public static async Task<OnlineRig> StartAsync(IReadOnlyList<string>? allowedVersions = null)
    {
        var directory = Path.Combine(Path.GetTempPath(), "korvalin-online-servers-" + Guid.NewGuid().ToString("N"));
        var servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions
            {
                DataDirectory = directory,
                MasterPort = 0,
                AssetsDirectory = GameClient.AssetsDirectory,
                AllowedVersions = allowedVersions ?? [Master.GameVersion],
                DisconnectTimeoutMs = DisconnectTimeoutMs,
                LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
            },
            TestContext.Current.CancellationToken);
        return new OnlineRig(servers, directory);
    }

    public GameClient Client(string username, string? vehicleText = null)
    {
        var client = new GameClient(username, Servers.MasterUrl, vehicleText ?? SplitVehicle);
        _clients.Add(client);
        return client;
    }

    /// <summary>The owner opens the menu, creates a room through the online panel and flies in it.</summary>
    public GameClient CreateRoom(string owner, string roomName, ushort capacity = 4)
    {
        var client = Client(owner);
        client.OpenMenu();
        var creation = client.Run(() => client.Launcher!.CreateRoom(roomName, owner, capacity));
        GameClient.RunUntil(() => client.IsConnected, owner + " to create and join " + roomName, client);
        Assert.True(creation.IsCompleted);
        return client;
    }

    /// <summary>A player lists the rooms and presses the join button of the named one.</summary>
    public GameClient JoinRoom(string username, string roomName, params GameClient[] others)
    {
        var client = Client(username);
        client.OpenMenu();
        var row = ListRoom(client, roomName, others);
        client.Run(row.Join);
        GameClient.RunUntil(() => client.IsConnected, username + " to join " + roomName, [client, .. others]);
        return client;
    }

    /// <summary>Fetches the room list on <paramref name="client"/> and returns the row of the named room.</summary>
    public static RoomElement ListRoom(GameClient client, string roomName, params GameClient[] others)
    {
        client.Run(() => client.Launcher!.GetRooms());
        RoomElement? row = null;
        GameClient.RunUntil(() => (row = client.Run(() => client.Launcher!.Rooms.FirstOrDefault(r => r.RoomName == roomName))) is not null, client.Username + " to list " + roomName, [client, .. others]);
        return row!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await Servers.DisposeAsync();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temporary folder does no harm.
        }
    }
}
