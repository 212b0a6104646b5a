using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Korvalin.Server.Tickets;

/// <summary>
/// Short-lived launch tickets: the cloud issues one when a pilot's vehicle passes the launch checks, and a realm
/// world server spawns that vehicle only with it. A ticket names the pilot, the vehicle (the SHA-256 of its key),
/// a random id and its expiry, signed with HMAC-SHA-256 under a key that cloud and world servers share.
/// </summary>
public sealed class LaunchTickets
{
    public const string Version = "t1";
    public const int MaxTicketLength = 400;
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromMinutes(3);

    private readonly byte[] _key;
    private readonly TimeProvider _time;

    /// <summary>Tickets under a key derived from a shared secret, so the secret itself never signs anything.</summary>
    public LaunchTickets(string sharedSecret, TimeProvider? time = null, TimeSpan? lifetime = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(sharedSecret);
        _key = HMACSHA256.HashData(Encoding.UTF8.GetBytes(sharedSecret), "korvalin launch tickets"u8);
        _time = time ?? TimeProvider.System;
        Lifetime = lifetime ?? DefaultLifetime;
    }

    public TimeSpan Lifetime { get; }

    /// <summary>Tickets under the secret cloud and game servers already share with their master.</summary>
    public static LaunchTickets FromSecret(Master.SharedSecret secret, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(secret);
        return new LaunchTickets(secret.Value, time);
    }

    /// <summary>Tickets under a fresh random key, for servers that live in one process.</summary>
    public static LaunchTickets Random(TimeProvider? time = null) => new(Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), time);

    public static string HashKey(string vehicleKey)
    {
        ArgumentNullException.ThrowIfNull(vehicleKey);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(vehicleKey)));
    }

    public string Issue(string pilotId, string vehicleKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(pilotId);
        if (pilotId.Contains('.', StringComparison.Ordinal)) throw new ArgumentException("A pilot id cannot hold a '.'.", nameof(pilotId));
        var expires = _time.GetUtcNow().Add(Lifetime).ToUnixTimeMilliseconds();
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        var body = string.Join('.', Version, pilotId, id, HashKey(vehicleKey), expires.ToString(CultureInfo.InvariantCulture));
        return body + "." + Sign(body);
    }

    /// <summary>Checks a ticket for a vehicle key: the signature, the vehicle and the expiry, in fixed time where it matters.</summary>
    public TicketCheck Check(string? ticket, string vehicleKey)
    {
        ArgumentNullException.ThrowIfNull(vehicleKey);
        if (string.IsNullOrEmpty(ticket)) return TicketCheck.Refused("no launch ticket");
        if (ticket.Length > MaxTicketLength) return TicketCheck.Refused("an oversized launch ticket");
        var parts = ticket.Split('.');
        if (parts.Length != 6 || parts[0] != Version) return TicketCheck.Refused("a malformed launch ticket");
        var body = ticket[..ticket.LastIndexOf('.')];
        var offered = Encoding.ASCII.GetBytes(parts[5]);
        var expected = Encoding.ASCII.GetBytes(Sign(body));
        if (!CryptographicOperations.FixedTimeEquals(offered, expected)) return TicketCheck.Refused("a forged launch ticket");
        if (!long.TryParse(parts[4], NumberStyles.None, CultureInfo.InvariantCulture, out var expires)) return TicketCheck.Refused("a malformed launch ticket");
        if (_time.GetUtcNow().ToUnixTimeMilliseconds() > expires) return TicketCheck.Refused("an expired launch ticket");
        if (!string.Equals(parts[3], HashKey(vehicleKey), StringComparison.Ordinal)) return TicketCheck.Refused("a launch ticket for another vehicle");
        return new TicketCheck(true, null, parts[1], parts[2], DateTimeOffset.FromUnixTimeMilliseconds(expires));
    }

    private string Sign(string body) =>
        Convert.ToBase64String(HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body))).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
