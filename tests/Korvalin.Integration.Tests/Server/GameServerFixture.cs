/*
 * Starts a real game server on loopback for one test and keeps hold of the clients opened against
 * it. The constructor settles the world and options, then starts the server, so a test can connect
 * as soon as it has the fixture. Join, JoinOwner and Attempt record their clients in one list,
 * which Dispose walks before it stops the server.
 */
using System.Net;
using Korvalin.Server.Game;
using Korvalin.Tests.Shared;

namespace Korvalin.Integration.Tests.Server;

/// <summary>A game server on a free loopback port and the clients a test opens against it.</summary>
internal sealed class GameServerFixture : IDisposable
{
    public const string OwnerToken = "owner-token-0123456789";

    private readonly List<ScriptedClient> _clients = [];

    public GameServerFixture(WorldDefinition? world = null, GameServerOptions? options = null, TimeProvider? time = null)
    {
        World = world ?? new WorldDefinition("Test room", WorldKind.Room, 8, "Owner", OwnerToken);
        // The short kick grace and disconnect timeout keep tests quick. A test that passes its own
        // options replaces both, so it has to set KickGrace again if it wants the short one.
        Options = options ?? new GameServerOptions { KickGrace = TimeSpan.FromMilliseconds(100), DisconnectTimeoutMs = 1500 };
        Server = new GameServer(World, Options, Log, time);
        // Port 0 lets the system pick a free port, so fixtures can run side by side; clients read
        // the chosen one from Server.Port.
        Assert.True(Server.Start(IPAddress.Loopback, 0));
    }

    public WorldDefinition World { get; }

    public GameServerOptions Options { get; }

    public GameServer Server { get; }

    public ListLogger Log { get; } = new();

    public ScriptedClient Join(string userName, string? token = null)
    {
        var client = ScriptedClient.Join(Server.Port, userName, token);
        _clients.Add(client);
        return client;
    }

    public ScriptedClient JoinOwner() => Join("Owner", OwnerToken);

    /// <summary>Opens a connection that may be refused; the test checks the outcome.</summary>
    public ScriptedClient Attempt(string userName, string? token = null)
    {
        var client = ScriptedClient.Start(Server.Port, userName, token);
        _clients.Add(client);
        // Refusal counts as an outcome here too, so the caller must check IsConnected itself.
        client.WaitUntil(() => client.IsConnected || client.IsDisconnected, "the connection attempt to settle");
        return client;
    }

    /// <summary>Joins clients one after the other, each waiting until everyone before it has been announced to it.</summary>
    public ScriptedClient[] JoinAll(params string[] names)
    {
        var clients = new ScriptedClient[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // The name "Owner" is the one that joins with the owner token.
            clients[i] = names[i] == "Owner" ? JoinOwner() : Join(names[i]);
            if (i > 0)
            {
                clients[i].WaitFor(Protocol.ServerToClientMessageId.PlayerJoined, i);
            }
        }

        // Early joiners have not yet heard of the later ones. With three names, each client ends
        // up with two announcements, whichever place it joined in.
        foreach (var (client, index) in clients.Select((c, i) => (c, i)))
        {
            client.WaitFor(Protocol.ServerToClientMessageId.PlayerJoined, names.Length - 1);
        }

        return clients;
    }

    public void Dispose()
    {
        // A test may already have disposed a client, so ScriptedClient.Dispose has to bear a
        // second call.
        foreach (var client in _clients)
        {
            client.Dispose();
        }

        Server.Dispose();
    }
}
