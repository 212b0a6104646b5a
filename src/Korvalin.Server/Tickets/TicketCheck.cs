namespace Korvalin.Server.Tickets;

/// <summary>The outcome of checking a launch ticket: its pilot, id and expiry when valid, the reason otherwise.</summary>
public sealed record TicketCheck(bool IsValid, string? Reason, string? PilotId, string? TicketId, DateTimeOffset Expires)
{
    public static TicketCheck Refused(string reason) => new(false, reason, null, null, default);
}
