using System.Net;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Korvalin.Server.Tests.Master;

/// <summary>A master and game-server processes on test hosts, calling each other in memory, on a clock the test moves.</summary>
internal sealed class MasterWithNodes : IAsyncDisposable
{
    public const string Secret = "correct horse battery staple";

    private readonly List<(GameNode Node, WebApplication App)> _nodes = [];
    private readonly LateHandler _toNodes = new();
    private readonly Dictionary<string, HttpMessageHandler> _nodeHandlers = [];

    private MasterWithNodes(MasterOptions options)
    {
        Options = options;
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    public WebApplication App { get; private set; } = null!;

    public MasterOptions Options { get; }

    public HttpClient Http { get; private set; } = null!;

    public IReadOnlyList<GameNode> Nodes => [.. _nodes.Select(n => n.Node)];

    public static async Task<MasterWithNodes> StartAsync(string? secret = Secret, IReadOnlyList<GameServerHost>? localHosts = null)
    {
        var options = new MasterOptions
        {
            Limits = AddressLimitOptions.Unlimited,
            Secret = secret is null ? null : new SharedSecret(secret),
            MinRoomPlayers = 2,
            MaxRoomPlayers = 8,
        };
        var fixture = new MasterWithNodes(options);
        options.ControlHandler = fixture._toNodes;
        fixture._toNodes.InnerHandler = new RoutingHandler(fixture._nodeHandlers);
        fixture.App = await fixture.StartMasterAsync(localHosts ?? []);
        fixture.Http = fixture.App.GetTestClient();
        return fixture;
    }

    /// <summary>Replaces the master with a fresh one, as after a restart: it knows no process and no room.</summary>
    public async Task RestartMasterAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
        App = await StartMasterAsync([]);
        Http = App.GetTestClient();
    }

    /// <summary>Starts a game-server process whose players are told to connect to <paramref name="publicAddress"/>.</summary>
    public async Task<GameNode> AddNodeAsync(string publicAddress, int maxWorlds = 16, string secret = Secret)
    {
        var controlUrl = new Uri($"http://node{_nodes.Count}.test/");
        var node = new GameNode(
            new GameNodeOptions
            {
                MasterUrl = new Uri("http://master.test/"),
                Secret = new SharedSecret(secret),
                ControlUrl = controlUrl,
                Host = new GameServerHostOptions { BindAddress = IPAddress.Loopback, PublicAddress = publicAddress, MaxWorlds = maxWorlds },
                MasterHandler = new MasterHandler(this),
            },
            time: Time);
        var app = GameNodeApp.Build(node, IPAddress.Loopback, 0, builder => builder.WebHost.UseTestServer());
        await app.StartAsync(TestContext.Current.CancellationToken);
        _nodeHandlers[controlUrl.Host] = app.GetTestServer().CreateHandler();
        _nodes.Add((node, app));
        return node;
    }

    /// <summary>A client of a node's control endpoint, as the master would reach it.</summary>
    public HttpClient NodeClient(int index) => _nodes[index].App.GetTestClient();

    public async Task<HttpResponseMessage> CreateRoomAsync(string name, string owner = "Ada", int maxPlayers = 4) =>
        await Http.PutAsync(
            $"/api/Room/Create/{Uri.EscapeDataString(name)}&{owner}&{maxPlayers}",
            new StringContent("{}", Encoding.UTF8, "application/json"),
            TestContext.Current.CancellationToken);

    public async Task<JsonElement[]> RoomsAsync() =>
        [.. JsonDocument.Parse(await Http.GetStringAsync("/api/Room/Get", TestContext.Current.CancellationToken)).RootElement.EnumerateArray()];

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage reply) =>
        JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;

    public async Task BeatAllAsync()
    {
        foreach (var (node, _) in _nodes)
        {
            Assert.True(await node.SendHeartbeatAsync(TestContext.Current.CancellationToken));
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
        foreach (var (node, app) in _nodes)
        {
            await app.DisposeAsync();

            // The test clock never runs the servers' housekeeping, so a closing server would wait for ever.
            foreach (var server in node.Host.Servers)
            {
                server.Dispose();
            }

            await node.DisposeAsync();
        }

        _toNodes.Dispose();
    }

    private async Task<WebApplication> StartMasterAsync(IReadOnlyList<GameServerHost> localHosts)
    {
        var app = MasterApp.Build(Options, localHosts, builder =>
        {
            builder.WebHost.UseTestServer();
            builder.Services.AddSingleton<TimeProvider>(Time);
        });
        await app.StartAsync(TestContext.Current.CancellationToken);
        return app;
    }

    /// <summary>Sends a node's heartbeats to whichever master is current.</summary>
    private sealed class MasterHandler(MasterWithNodes fixture) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            using var invoker = new HttpMessageInvoker(fixture.App.GetTestServer().CreateHandler(), disposeHandler: true);
            return await invoker.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>Sends the master's control requests to the node named by the request's host.</summary>
    private sealed class RoutingHandler(Dictionary<string, HttpMessageHandler> nodes) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!nodes.TryGetValue(request.RequestUri!.Host, out var handler))
            {
                throw new HttpRequestException("No such node.");
            }

            using var invoker = new HttpMessageInvoker(handler, disposeHandler: false);
            return await invoker.SendAsync(request, cancellationToken);
        }
    }
}
