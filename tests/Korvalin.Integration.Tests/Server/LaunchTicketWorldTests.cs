/*
 * Checks when a vehicle spawn needs a launch ticket: in a realm world it must carry one that fits
 * the player and the vehicle, while a room accepts a spawn without any. Both worlds are given a
 * TicketGate, so the kind of world is what decides. The realm test issues tickets from the same
 * LaunchTickets object that its gate checks against.
 */
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Korvalin.Server.Tickets;

namespace Korvalin.Integration.Tests.Server;

public sealed class LaunchTicketWorldTests
{
    /// <summary>
    /// Has no owner name or token, so its players join under ordinary names.
    /// </summary>
    private static readonly WorldDefinition Realm = new("Bhol", WorldKind.Realm, 16);

    [Fact]
    public void A_realm_world_spawns_a_vehicle_only_with_a_valid_ticket_and_never_relays_the_ticket()
    {
        var tickets = LaunchTickets.Random();
        using var fixture = new GameServerFixture(Realm, new GameServerOptions { LaunchTickets = new TicketGate(tickets), KickGrace = TimeSpan.FromMilliseconds(100) });
        var clients = fixture.JoinAll("Ada", "Bo");
        var (ada, bo) = (clients[0], clients[1]);

        // Three refusals: no ticket, a forged one, and a genuine one issued for "four lasers" but
        // sent with "five lasers". Each counts as a dropped message.
        ada.Send(ClientMessages.SpawnVehicle("five lasers"));
        ada.Send(ClientMessages.SpawnVehicle("five lasers", "t1.forged.ticket.abc.1.xyz"));
        ada.Send(ClientMessages.SpawnVehicle("five lasers", tickets.Issue("ada", "four lasers")));
        GameServerTests.Barrier(ada, bo);
        Assert.Empty(bo.ReceivedOf(ServerToClientMessageId.SpawnVehicle));
        Assert.Equal(3, fixture.Server.DroppedMessages);

        // Issued to "ada" although the player joined as "Ada", so the accepted spawn also shows
        // that case does not matter in the holder's name.
        var ticket = tickets.Issue("ada", "four lasers");
        ada.Send(ClientMessages.SpawnVehicle("four lasers", ticket));
        var spawned = bo.WaitFor(ServerToClientMessageId.SpawnVehicle).Single();
        Assert.Equal((ada.ClientId, "four lasers"), ServerMessages.ReadSpawnVehicle(spawned));
        // Searches the raw bytes that Bo received, because a decoded message would not reveal a
        // ticket left over in the packet.
        Assert.DoesNotContain(ticket, System.Text.Encoding.UTF8.GetString(spawned.Wire), StringComparison.Ordinal);

        // The same ticket does nothing for anyone else.
        bo.Send(ClientMessages.SpawnVehicle("four lasers", ticket));
        GameServerTests.Barrier(ada, bo);
        Assert.Empty(ada.ReceivedOf(ServerToClientMessageId.SpawnVehicle));
    }

    [Fact]
    public void A_room_needs_no_ticket()
    {
        // The gate is present, but the fixture's default world is a room, so the spawn below
        // passes without a ticket.
        using var fixture = new GameServerFixture(options: new GameServerOptions { LaunchTickets = new TicketGate(LaunchTickets.Random()) });
        var clients = fixture.JoinAll("Owner", "Bo");

        clients[0].Send(ClientMessages.SpawnVehicle("test flight"));

        Assert.Single(clients[1].WaitFor(ServerToClientMessageId.SpawnVehicle));
    }
}
