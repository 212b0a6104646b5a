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
    private readonly List<WebApplication> _masters = [];
    private int _nextMaster;

    private MasterWithNodes(MasterOptions options)
    {
        Options = options;
    }

    public FakeTimeProvider Time { get; } = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));

    /// <summary>The first master; with several, heartbeats go to each in turn, as through a load balancer.</summary>
    public WebApplication App => _masters[0];

    public IReadOnlyList<WebApplication> Masters => _masters;

    public MasterOptions Options { get; }

    public HttpClient Http { get; private set; } = null!;

    public IReadOnlyList<GameNode> Nodes => [.. _nodes.Select(n => n.Node)];

    /// <summary>
    /// <paramref name="masters"/> masters over the PostgreSQL database <paramref name="postgres"/> (a connection string), or
    /// one keeping its rooms in memory when that is null.
    /// </summary>
    public static async Task<MasterWithNodes> StartAsync(string? secret = Secret, IReadOnlyList<GameServerHost>? localHosts = null, string? postgres = null, int masters = 1, Action<MasterOptions>? configure = null)
    {
        var options = new MasterOptions
        {
            Limits = AddressLimitOptions.Unlimited,
            Secret = secret is null ? null : new SharedSecret(secret),
            MinRoomPlayers = 2,
            MaxRoomPlayers = 8,
            PostgresConnectionString = postgres,
        };
        configure?.Invoke(options);
        var fixture = new MasterWithNodes(options);
        options.ControlHandler = fixture._toNodes;
        fixture._toNodes.InnerHandler = new RoutingHandler(fixture._nodeHandlers);
        for (var i = 0; i < masters; i++)
        {
            fixture._masters.Add(await fixture.StartMasterAsync(localHosts ?? []));
        }

        fixture.Http = fixture.App.GetTestClient();
        return fixture;
    }

    /// <summary>Replaces the first master with a fresh one, as after a restart: in memory it knows no process and no room.</summary>
    public async Task RestartMasterAsync()
    {
        Http.Dispose();
        await App.DisposeAsync();
        _masters[0] = await StartMasterAsync([]);
        Http = App.GetTestClient();
    }

    /// <summary>A client of the master with the given index.</summary>
    public HttpClient HttpOf(int master) => _masters[master].GetTestClient();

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

    public async Task<HttpResponseMessage> CreateRoomAsync(string name, string owner = "Ada", int maxPlayers = 4, HttpClient? via = null) =>
        await (via ?? Http).PutAsync(
            $"/api/Room/Create/{Uri.EscapeDataString(name)}&{owner}&{maxPlayers}",
            new StringContent("{}", Encoding.UTF8, "application/json"),
            TestContext.Current.CancellationToken);

    public async Task<JsonElement[]> RoomsAsync(HttpClient? via = null) =>
        [.. JsonDocument.Parse(await (via ?? Http).GetStringAsync("/api/Room/Get", TestContext.Current.CancellationToken)).RootElement.EnumerateArray()];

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
        foreach (var master in _masters)
        {
            await master.DisposeAsync();
        }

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

    /// <summary>Sends a node's heartbeats to the current masters, each in turn.</summary>
    private sealed class MasterHandler(MasterWithNodes fixture) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var master = fixture._masters[Interlocked.Increment(ref fixture._nextMaster) % fixture._masters.Count];
            using var invoker = new HttpMessageInvoker(master.GetTestServer().CreateHandler(), disposeHandler: true);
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
