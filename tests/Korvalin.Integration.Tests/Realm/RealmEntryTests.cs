/*
 * Drives whole game clients against the servers of an OnlineRig, each online test with a rig and
 * clients of its own. A client opens its menu, enters the realm through its Launcher, and
 * GameClient.RunUntil then waits for a condition on the clients passed to it. Static managers such
 * as RealmManager.Instance are read inside client.Run, so that the value belongs to that client
 * and not to the other one. The last test needs no rig and checks only how a world document is
 * read.
 */
using Korvalin.Game.Network;
using Korvalin.Game.Realm;
using Korvalin.Integration.Tests.Online;

namespace Korvalin.Integration.Tests.Realm;

/// <summary>Players pressing Realm in the menu: the world of their planet is asked of the master and they meet on its server.</summary>
public class RealmEntryTests
{
    [Fact]
    public async Task Two_players_entering_the_realm_meet_on_their_planets_world_server()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.Client("Ada");
        var bo = rig.Client("Bo");
        foreach (var client in new[] { ada, bo })
        {
            client.OpenMenu();
            client.UseCloud(rig.Servers.CloudUrl);
            client.Run(() => client.Launcher!.OpenRealm());
        }

        GameClient.RunUntil(() => ada.IsConnected && bo.IsConnected, "both to reach the realm's world server", ada, bo);
        Assert.Equal(RealmContent.StartingPlanet, ada.Run(() => RealmManager.Instance!.ActivePlanetObject!.Name));

        // The comms greet with the station's name where the planet has one.
        var station = ada.Run(() => RealmManager.Instance!.ActivePlanetObject!.Station!.Name);
        Assert.Contains("[System] Comms connected to " + station + "!", ada.Run(() => ada.Chat!.Log), StringComparison.Ordinal);

        // Entering the realm docks the player at the station; the vehicle flies once the cloud has cleared it there,
        // and the world server spawns it for the others only with the cloud's ticket.
        foreach (var client in new[] { ada, bo })
        {
            Assert.True(client.Run(() => Korvalin.Game.Realm.Stations.StationManager.Instance!.IsOpen));
            client.Run(() => Korvalin.Game.Realm.Stations.StationManager.Instance!.LaunchVehicle());
        }

        GameClient.RunUntil(() => ada.RemoteVehicleOf("Bo") is not null && bo.RemoteVehicleOf("Ada") is not null, "each to see the other's vehicle", ada, bo);
        // Seeing each other's vehicle would not show that the servers accepted everything, so the
        // count of dropped messages, summed over the rig's game servers, must also be zero.
        Assert.Equal(0, rig.Servers.GameServers.Servers.Sum(s => s.DroppedMessages));
        Assert.Equal(NetworkManager.RealmMode, bo.Run(() => bo.Network!.MultiplayerMode));
    }

    [Fact]
    public async Task A_player_arriving_later_sees_the_belt_of_the_player_already_there()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.Client("Ada");
        ada.OpenMenu();
        ada.Run(() => ada.Launcher!.EnterRealm());
        GameClient.RunUntil(() => ada.IsConnected && Belt(ada).Count > 0, "Ada in the realm with her belt", ada);
        // The wait above ends as soon as there is one asteroid, so Ada gets thirty more steps
        // before Bo arrives.
        for (var i = 0; i < 30; i++) ada.Step();

        var bo = rig.Client("Bo");
        bo.OpenMenu();
        bo.Run(() => bo.Launcher!.EnterRealm());
        GameClient.RunUntil(() => bo.IsConnected && Belt(bo).SetEquals(Belt(ada)), "Bo to see Ada's belt", ada, bo);
        Assert.Equal(Belt(ada).Count, Belt(bo).Count);
    }

    /// <summary>
    /// Reduces a belt to a set of whole-number positions, so two clients' belts can be compared in
    /// any order and despite small float differences: (10.2, 19.8) becomes (10, 20). Without an
    /// AsteroidManager the set is empty, which is why the first wait asks for a count above zero.
    /// </summary>
    private static HashSet<(int, int)> Belt(GameClient client) => client.Run(() =>
        Korvalin.Game.World.AsteroidManager.Instance is { } manager
            ? manager.Asteroids.Select(a => ((int)MathF.Round(a.Transform.Position.X), (int)MathF.Round(a.Transform.Position.Y))).ToHashSet()
            : []);

    [Fact]
    public async Task A_planet_the_master_cannot_serve_ends_in_the_connection_lost_dialog()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.Client("Ada");
        ada.OpenMenu();
        // Replaces the master's address before EnterRealm asks for the world; nothing is expected
        // to listen on port 1, so the request fails.
        ada.Run(() => ada.Host.Register(new Korvalin.Game.Network.Rooms.MasterEndpoint("http://127.0.0.1:1")));
        ada.Run(() => ada.Launcher!.EnterRealm());

        GameClient.RunUntil(() => ada.Run(() => ada.Network?.IsDisconnectedDialogOpen == true), "the dialog", ada);
        Assert.Equal(RealmManager.ConnectionLost, ada.Run(() => ada.Network!.DisconnectedDialogReason));
    }

    /// <summary>
    /// Only the first body is usable: its extra members do no harm, while a missing port, a port
    /// above 65535 such as 70000, an empty or missing address, an array and plain text must each
    /// give false instead of an exception. The key is spelled ipAdress, with one d.
    /// </summary>
    [Theory]
    [InlineData("""{ "ipAdress": "127.0.0.1", "port": 7777, "world": "Bhol", "players": 3 }""", true)]
    [InlineData("""{ "ipAdress": "127.0.0.1" }""", false)]
    [InlineData("""{ "ipAdress": "127.0.0.1", "port": 70000 }""", false)]
    [InlineData("""{ "ipAdress": "", "port": 7777 }""", false)]
    [InlineData("""{ "port": 7777 }""", false)]
    [InlineData("""[1, 2]""", false)]
    [InlineData("""not json""", false)]
    public void A_world_document_needs_an_address_and_a_port_and_may_carry_more(string body, bool usable)
    {
        Assert.Equal(usable, RealmManager.TryReadWorld(body, out var address, out var port, out _));
        if (usable) Assert.Equal(("127.0.0.1", (ushort)7777), (address, port));
    }
}
