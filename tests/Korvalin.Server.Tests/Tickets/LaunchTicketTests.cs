/*
 * Checks that a launch ticket is accepted for its own vehicle, within its lifetime and by a single
 * connection, and that each refusal gives the expected reason. LaunchTickets issues and checks
 * tickets; TicketGate adds the memory of which connection used one. Both read time from the same
 * manual clock, so a test can expire a ticket without waiting.
 */
using Korvalin.Server.Cloud.Realm;
using Korvalin.Server.Tests.Cloud;
using Korvalin.Server.Tickets;

namespace Korvalin.Server.Tests.Tickets;

public sealed class LaunchTicketTests
{
    private readonly ManualClock _time = new();

    [Fact]
    public void A_ticket_admits_its_vehicle_until_it_expires()
    {
        var tickets = new LaunchTickets("the secret of cloud and worlds", _time);
        var ticket = tickets.Issue("pilot1", "vehicle-key");

        Assert.True(tickets.Check(ticket, "vehicle-key").IsValid);
        _time.Advance(tickets.Lifetime + TimeSpan.FromSeconds(1));
        Assert.Equal("an expired launch ticket", tickets.Check(ticket, "vehicle-key").Reason);
    }

    /// <summary>
    /// The upper-case entries are markers that the test swaps for tickets it can only build at run
    /// time; the others are passed as they stand.
    /// </summary>
    public static TheoryData<string, string> Forgeries => new()
    {
        { "", "no launch ticket" },
        { "t1.pilot1.abc.def", "a malformed launch ticket" },
        { "SIGNED-BY-OTHER", "a forged launch ticket" },
        { "ALTERED-EXPIRY", "a forged launch ticket" },
        { "OTHER-VEHICLE", "a launch ticket for another vehicle" },
        { new string('x', 500), "an oversized launch ticket" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_forged_altered_or_foreign_ticket_is_refused_with_its_reason(string ticket, string reason)
    {
        var tickets = new LaunchTickets("the secret of cloud and worlds", _time);
        var genuine = tickets.Issue("pilot1", "vehicle-key");
        // Replacing part 4, counted from zero, moves the expiry far ahead but keeps the old
        // signature, so the ticket counts as forged, not as valid for longer.
        ticket = ticket switch
        {
            "SIGNED-BY-OTHER" => new LaunchTickets("another secret entirely", _time).Issue("pilot1", "vehicle-key"),
            "ALTERED-EXPIRY" => string.Join('.', genuine.Split('.').Select((part, i) => i == 4 ? "99999999999999" : part)),
            "OTHER-VEHICLE" => tickets.Issue("pilot1", "another-vehicle"),
            _ => ticket,
        };

        Assert.Equal(reason, tickets.Check(ticket, "vehicle-key").Reason);
    }

    [Fact]
    public void A_ticket_is_good_for_one_connection_only()
    {
        var tickets = new LaunchTickets("the secret of cloud and worlds", _time);
        var gate = new TicketGate(tickets, _time);
        var ticket = tickets.Issue("pilot1", "vehicle-key");
        // Plain objects stand for connections; the gate tells them apart by identity.
        object first = new(), second = new();

        Assert.Null(gate.Admit(first, ticket, "vehicle-key"));
        // Admit returns null on success, and the same connection may present its ticket again.
        Assert.Null(gate.Admit(first, ticket, "vehicle-key"));
        Assert.Equal("a launch ticket used by another connection", gate.Admit(second, ticket, "vehicle-key"));
        Assert.Equal("no launch ticket", gate.Admit(second, null, "vehicle-key"));
    }
}
