/*
 * Starts the master and game servers from within the test process and uses them as clients do:
 * over HTTP to create and list rooms or look up a world, over UDP to play. InitializeAsync gives
 * each test servers, an HttpClient and a data directory of its own, and DisposeAsync takes them
 * down in reverse. The UDP port to join is learned from the port member of the HTTP replies.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Korvalin.Protocol;
using Korvalin.Server;

namespace Korvalin.Integration.Tests.Server;

public sealed class EmbeddedServersTests : IAsyncLifetime
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "korvalin-test-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServers _servers = null!;
    private HttpClient _http = null!;

    public async ValueTask InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the real address is known only from
        // MasterUrl after the start.
        _servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions { DataDirectory = _dataDirectory, MasterPort = 0, AllowedVersions = ["0.9.0"] },
            TestContext.Current.CancellationToken);
        _http = new HttpClient { BaseAddress = new Uri(_servers.MasterUrl) };
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        // The shutdown test has disposed the servers already, so a second DisposeAsync must do no
        // harm. The directory goes last, once the servers have been shut down.
        await _servers.DisposeAsync();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    [Fact]
    public async Task A_room_created_over_http_is_joined_over_udp_and_its_player_count_listed()
    {
        var ct = TestContext.Current.CancellationToken;
        Assert.Equal(["0.9.0"], (await _http.GetFromJsonAsync<string[]>("/api/Account/GetAllowedGameVersions", ct))!);

        // One path segment carries the room name, the owner and the player limit, joined by &;
        // decoded, this asks for "Ada's room" of Ada for 3 players.
        var reply = await _http.PutAsync("/api/Room/Create/Ada%27s%20room&Ada&3", new StringContent("{}", Encoding.UTF8, "application/json"), ct);
        var created = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement;
        var port = created.GetProperty("port").GetInt32();
        var token = created.GetProperty("token").GetString();

        using var owner = ScriptedClient.Join(port, "Ada", token);
        using var guest = ScriptedClient.Join(port, "Bo");
        owner.WaitFor(ServerToClientMessageId.PlayerJoined);

        var rooms = JsonDocument.Parse(await _http.GetStringAsync("/api/Room/Get", ct)).RootElement;
        Assert.Equal(2, Assert.Single(rooms.EnumerateArray()).GetProperty("players").GetInt32());

        owner.Send(ClientMessages.Stop());
        Assert.Contains("closed", ServerMessages.ReadKick(guest.WaitFor(ServerToClientMessageId.Kick)[0]), StringComparison.OrdinalIgnoreCase);
        guest.WaitUntil(() => guest.IsDisconnected && owner.IsDisconnected, "both players to be dropped");
        // The room may leave the list a little after its players are dropped, hence the polling;
        // the condition is synchronous, so it blocks on Result.
        guest.WaitUntil(() => JsonDocument.Parse(_http.GetStringAsync("/api/Room/Get", ct).Result).RootElement.GetArrayLength() == 0, "the closed room to leave the list");
    }

    [Fact]
    public async Task A_refused_creation_over_kestrel_carries_the_reason_under_exception()
    {
        var ct = TestContext.Current.CancellationToken;

        var reply = await _http.PutAsync("/api/Room/Create/Room&Ada&99", new StringContent("{}"), ct);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains("players", JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("exception").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_probe_tells_a_running_master_from_a_silent_port()
    {
        var ct = TestContext.Current.CancellationToken;

        Assert.True(await EmbeddedServers.IsMasterAnsweringAsync(_servers.MasterUrl, TimeSpan.FromSeconds(5), ct));
        Assert.False(await EmbeddedServers.IsMasterAnsweringAsync("http://127.0.0.1:1", TimeSpan.FromSeconds(5), ct));
    }

    [Fact]
    public async Task Shutting_down_kicks_the_players_with_a_reason()
    {
        var ct = TestContext.Current.CancellationToken;
        var world = JsonDocument.Parse(await _http.GetStringAsync("/api/World/Get/Bhol", ct)).RootElement;
        using var player = ScriptedClient.Join(world.GetProperty("port").GetInt32(), "Ada");

        await _servers.DisposeAsync();

        // The kick is read after the servers are gone, so it must have been sent before they
        // closed the connection.
        Assert.Equal(EmbeddedServers.ShutdownReason, ServerMessages.ReadKick(player.WaitFor(ServerToClientMessageId.Kick)[0]));
    }

    [Fact]
    public async Task Rooms_get_udp_ports_of_the_range_hosted_servers_use()
    {
        var ct = TestContext.Current.CancellationToken;
        var reply = await _http.PutAsync("/api/Room/Create/Room&Ada&4", new StringContent("{}", Encoding.UTF8, "application/json"), ct);
        var port = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("port").GetInt32();
        Assert.InRange(port, EmbeddedServerOptions.DefaultGamePorts.From, EmbeddedServerOptions.DefaultGamePorts.To);
        // Pins the range itself, 100 ports with both ends counted, so changing the default fails
        // here even if the room's port still fits it.
        Assert.Equal(new Korvalin.Server.Game.PortRange(21630, 21729), EmbeddedServerOptions.DefaultGamePorts);
    }

    [Fact]
    public async Task With_every_port_of_the_range_taken_a_room_still_opens_on_a_free_port()
    {
        var ct = TestContext.Current.CancellationToken;
        // Stays open for the whole test, so its port is taken; a range from held to held then has
        // no free port left.
        using var taken = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var held = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        var data = Path.Combine(Path.GetTempPath(), "korvalin-test-" + Guid.NewGuid().ToString("N"));
        await using (var servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions { DataDirectory = data, MasterPort = 0, GamePorts = new Korvalin.Server.Game.PortRange(held, held) },
            ct))
        {
            using var http = new HttpClient { BaseAddress = new Uri(servers.MasterUrl) };
            var reply = await http.PutAsync("/api/Room/Create/Room&Ada&4", new StringContent("{}", Encoding.UTF8, "application/json"), ct);
            Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync(ct));
            var port = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement.GetProperty("port").GetInt32();
            Assert.NotEqual(held, port);
            Assert.InRange(port, 1, 65535);
        }

        Directory.Delete(data, recursive: true);
    }
}
