namespace Korvalin.Server.Tickets;

/// <summary>
/// What a realm world server asks before it spawns a vehicle: a valid ticket for that vehicle, used by no other
/// live connection. A ticket may be shown again by the connection that first used it (a respawn of the same
/// vehicle), never by another, so a ticket that leaks cannot launch anything for someone else.
/// </summary>
public sealed class TicketGate(LaunchTickets tickets, TimeProvider? time = null)
{
    private readonly Dictionary<string, (object Connection, DateTimeOffset Expires)> _used = new(StringComparer.Ordinal);
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private readonly Lock _lock = new();

    /// <summary>Null when the connection may spawn the vehicle, else the reason it may not.</summary>
    public string? Admit(object connection, string? ticket, string vehicleKey)
    {
        ArgumentNullException.ThrowIfNull(connection);
        var check = tickets.Check(ticket, vehicleKey);
        if (!check.IsValid) return check.Reason;
        lock (_lock)
        {
            Forget();
            if (_used.TryGetValue(check.TicketId!, out var use) && !ReferenceEquals(use.Connection, connection)) return "a launch ticket used by another connection";
            _used[check.TicketId!] = (connection, check.Expires);
            return null;
        }
    }

    private void Forget()
    {
        var now = _time.GetUtcNow();
        foreach (var (id, use) in _used.ToArray())
        {
            if (use.Expires < now) _used.Remove(id);
        }
    }
}
