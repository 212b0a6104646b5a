/*
 * Follows the readiness of a game server and its master through one heartbeat round. Before the
 * first beat both answer 503 on the ready path, although the game server is already healthy; after
 * BeatAllAsync both answer 200.
 */
using System.Net;
using Korvalin.Server.Diagnostics;

namespace Korvalin.Server.Tests.Master;

public sealed class GameNodeReadinessTests
{
    [Fact]
    public async Task A_game_server_is_ready_only_while_its_master_takes_its_heartbeats()
    {
        await using var fixture = await MasterWithNodes.StartAsync();
        await fixture.AddNodeAsync("198.51.100.1");
        var node = fixture.NodeClient(0);

        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(node, OperationsEndpoints.ReadyPath));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(fixture.Http, OperationsEndpoints.ReadyPath));
        // Health does not wait for the master: a process that is up but not yet registered reports
        // healthy and not ready.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(node, OperationsEndpoints.HealthPath));
        await fixture.BeatAllAsync();

        Assert.Equal(HttpStatusCode.OK, await StatusAsync(node, OperationsEndpoints.ReadyPath));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(fixture.Http, OperationsEndpoints.ReadyPath));
        // The master's metrics must list the heartbeat counter by this name once a beat has
        // arrived.
        Assert.Contains("korvalin_heartbeats_total", await fixture.Http.GetStringAsync(OperationsEndpoints.MetricsPath, TestContext.Current.CancellationToken), StringComparison.Ordinal);
    }

    private static async Task<HttpStatusCode> StatusAsync(HttpClient http, string path)
    {
        using var reply = await http.GetAsync(path, TestContext.Current.CancellationToken);
        return reply.StatusCode;
    }
}
