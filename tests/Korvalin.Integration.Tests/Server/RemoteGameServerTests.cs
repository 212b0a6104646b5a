/*
 * Runs a master and a game node together and checks the life of a room that the master places on
 * the node. The node's heartbeat loop registers it and reports player counts, so tests poll the
 * master's HTTP API until a change shows up there. Players connect over UDP straight to the port
 * the master returned. Setup starts the master first, then the node's control endpoint, then the
 * heartbeat; teardown ends the heartbeat before it disposes the hosts.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Korvalin.Integration.Tests.Server;

/// <summary>A master and a game-server process's hosts in one test process, talking real HTTP and UDP on the loopback address.</summary>
public sealed class RemoteGameServerTests : IAsyncLifetime
{
    private const string Secret = "integration secret, long enough";

    private WebApplication _master = null!;
    private GameNode _node = null!;
    private WebApplication _control = null!;
    private HttpClient _http = null!;
    private readonly CancellationTokenSource _stopBeating = new();
    /// <summary>
    /// Starts out completed, so awaiting it is harmless until the heartbeat loop replaces it.
    /// </summary>
    private Task _beating = Task.CompletedTask;

    public async ValueTask InitializeAsync()
    {
        var ct = TestContext.Current.CancellationToken;
        // PollAsync asks again without a pause, so address limits are lifted; the 100 ms heartbeat
        // keeps each wait short.
        var masterOptions = new MasterOptions
        {
            Limits = AddressLimitOptions.Unlimited,
            BindAddress = IPAddress.Loopback,
            Port = 0,
            Secret = new SharedSecret(Secret),
            HeartbeatInterval = TimeSpan.FromMilliseconds(100),
        };
        _master = MasterApp.Build(masterOptions, []);
        await _master.StartAsync(ct);
        // Port 0 is resolved only when the app starts, so the address can't be built any earlier.
        var masterUrl = new Uri($"http://127.0.0.1:{BoundPort(_master)}/");
        _http = new HttpClient { BaseAddress = masterUrl };

        _node = new GameNode(new GameNodeOptions
        {
            MasterUrl = masterUrl,
            Secret = new SharedSecret(Secret),
            ControlUrl = new Uri("http://127.0.0.1:1/"),
            Host = new GameServerHostOptions { BindAddress = IPAddress.Loopback, PublicAddress = "127.0.0.1" },
        });
        _control = GameNodeApp.Build(_node, IPAddress.Loopback, 0);
        await _control.StartAsync(ct);
        // The control app is built from the node, yet the node has to know the app's port. The
        // address is therefore filled in after the app has bound and before RunAsync starts using
        // the options.
        _node.Options.ControlUrl = new Uri($"http://127.0.0.1:{BoundPort(_control)}/");
        _beating = _node.RunAsync(_stopBeating.Token);
    }

    public async ValueTask DisposeAsync()
    {
        await _stopBeating.CancelAsync();
        // The loop must return normally when cancelled, since an exception would surface here. The
        // master is still running at this point, so the node can take its leave. A test may have
        // cancelled already; doing both steps again is harmless.
        await _beating;
        await _control.DisposeAsync();
        await _node.DisposeAsync();
        await _master.DisposeAsync();
        _http.Dispose();
        _stopBeating.Dispose();
    }

    [Fact]
    public async Task A_room_placed_on_a_registered_process_is_played_there_listed_with_live_counts_and_forgotten_when_it_leaves()
    {
        var ct = TestContext.Current.CancellationToken;
        JsonElement created = default;
        await PollAsync(
            async () =>
            {
                // Refused with 503 until the first heartbeat has arrived.
                using var reply = await _http.PutAsync("/api/Room/Create/Far%20room&Ada&3", new StringContent("{}", Encoding.UTF8, "application/json"), ct);
                // The body is parsed before the status is checked, so a refusal has to carry JSON
                // too. Polling stops at the first success, which leaves the created room's reply
                // in this variable.
                created = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement;
                return reply.IsSuccessStatusCode;
            },
            "the process to register and take the room");
        var port = created.GetProperty("port").GetInt32();
        // The node hosts exactly one server and it has the returned port, so the room really runs
        // on the node.
        Assert.Equal(Assert.Single(_node.Host.Servers).Port, port);

        using var owner = ScriptedClient.Join(port, "Ada", created.GetProperty("token").GetString());
        using var guest = ScriptedClient.Join(port, "Bo");
        owner.WaitFor(ServerToClientMessageId.PlayerJoined);
        await PollAsync(async () => await PlayersAsync("Far room") == 2, "the heartbeat to report both players");

        // The guest drops out without the master being told by anyone but the node, so the lower
        // count must come through a later heartbeat.
        guest.Kill();
        await PollAsync(async () => await PlayersAsync("Far room") == 1, "the heartbeat to report the player who dropped out");

        // Once the loop has ended, the list is checked without polling: the node must have left
        // the master before RunAsync returns. With no process registered, the next create request
        // gets a 503.
        await _stopBeating.CancelAsync();
        await _beating;
        Assert.Empty(JsonDocument.Parse(await _http.GetStringAsync("/api/Room/Get", ct)).RootElement.EnumerateArray());
        var refused = await _http.PutAsync("/api/Room/Create/Next&Ada&3", new StringContent("{}"), ct);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
    }

    [Fact]
    public async Task The_owner_closing_a_remote_room_kicks_the_others_and_the_master_drops_it()
    {
        var ct = TestContext.Current.CancellationToken;
        // A successful world lookup is taken as the sign that the node has registered, so the room
        // can then be created with a single request.
        await PollAsync(async () => (await _http.GetAsync("/api/World/Get/Bhol", ct)).IsSuccessStatusCode, "the process to register");
        var reply = await _http.PutAsync("/api/Room/Create/Duel&Ada&2", new StringContent("{}"), ct);
        var created = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct)).RootElement;
        using var owner = ScriptedClient.Join(created.GetProperty("port").GetInt32(), "Ada", created.GetProperty("token").GetString());
        using var guest = ScriptedClient.Join(created.GetProperty("port").GetInt32(), "Bo");

        owner.Send(ClientMessages.Stop());

        Assert.Contains("closed", ServerMessages.ReadKick(guest.WaitFor(ServerToClientMessageId.Kick)[0]), StringComparison.OrdinalIgnoreCase);
        // Null means that the room is no longer listed; a room that is merely empty would give 0
        // and keep the poll going.
        await PollAsync(async () => await PlayersAsync("Duel") is null, "the closed room to leave the list");
    }

    private async Task<int?> PlayersAsync(string room)
    {
        var rooms = JsonDocument.Parse(await _http.GetStringAsync("/api/Room/Get", TestContext.Current.CancellationToken)).RootElement;
        // The cast to int? makes FirstOrDefault return null when no room matches, instead of a 0
        // that would look like an empty room.
        return rooms.EnumerateArray().Where(r => r.GetProperty("name").GetString() == room).Select(r => (int?)r.GetProperty("players").GetInt32()).FirstOrDefault();
    }

    /// <summary>Asks until the condition holds, failing after the clients' time-out.</summary>
    private static async Task PollAsync(Func<Task<bool>> condition, string what)
    {
        // The deadline is checked only after a failed try, so the condition is evaluated at least
        // once.
        var deadline = DateTime.UtcNow + ScriptedClient.Timeout;
        while (!await condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"Timed out waiting for {what}.");
            }

            await Task.Yield();
        }
    }

    /// <summary>
    /// Reads the port actually bound from the server's address list, which is filled in once the
    /// app has started.
    /// </summary>
    private static int BoundPort(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a).Port).First();
}
