using System.Net;
using System.Net.Sockets;
using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>
/// Per-address budgets for room creation and room list reads, and the rooms each address has open.
/// Kept apart from the room directory: it limits who may ask, the directory decides what exists.
/// </summary>
internal sealed class AddressLimits(AddressLimitOptions options, TimeProvider time)
{
    public const string TooManyCreations = "Too many rooms were created from your address. Try again in a minute.";
    public const string TooManyListReads = "Too many room list requests from your address. Try again in a few seconds.";
    public const string Busy = "The server is busy. Try again later.";

    private static readonly TimeSpan QuietTime = TimeSpan.FromMinutes(5);

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _entries = [];
    private readonly TokenBucket _logTurns = new(2, 20, time.GetTimestamp());
    private int _unlogged;

    public static string TooManyLiveRooms(int max) =>
        $"Your address already has {max} open room{(max == 1 ? "" : "s")}. Close one before creating another.";

    /// <summary>Why the address may not create a room now, or null after taking one creation from its budget.</summary>
    public string? TryStartCreation(IPAddress? address, IReadOnlyCollection<RoomInfo> openRooms)
    {
        lock (_gate)
        {
            if (EntryLocked(address) is not { } entry)
            {
                return Busy;
            }

            entry.Rooms.RemoveWhere(room => !openRooms.Any(r => r.Port == room.Port && r.IpAdress == room.Address));
            if (entry.Rooms.Count >= options.MaxLiveRooms)
            {
                return TooManyLiveRooms(options.MaxLiveRooms);
            }

            return entry.Creations.TryTake(time.GetTimestamp(), time.TimestampFrequency) ? null : TooManyCreations;
        }
    }

    /// <summary>Records the room the address created, so it counts against its open rooms.</summary>
    public void Created(IPAddress? address, ServerAddress room)
    {
        lock (_gate)
        {
            EntryLocked(address)?.Rooms.Add((room.IpAdress, room.Port));
        }
    }

    /// <summary>Gives back a creation that did not produce a room (no server free, a taken name).</summary>
    public void Refund(IPAddress? address)
    {
        lock (_gate)
        {
            EntryLocked(address)?.Creations.Give();
        }
    }

    public bool TryReadList(IPAddress? address)
    {
        lock (_gate)
        {
            return EntryLocked(address)?.ListReads.TryTake(time.GetTimestamp(), time.TimestampFrequency) ?? false;
        }
    }

    /// <summary>
    /// Whether a refusal may be logged now: null when the log budget is spent (the refusal is counted),
    /// otherwise how many went unlogged since the last line. A flood writes a few lines, not one per request.
    /// </summary>
    public int? TakeLogTurn()
    {
        lock (_gate)
        {
            if (!_logTurns.TryTake(time.GetTimestamp(), time.TimestampFrequency))
            {
                _unlogged++;
                return null;
            }

            var unlogged = _unlogged;
            _unlogged = 0;
            return unlogged;
        }
    }

    /// <summary>The key of an address: IPv4 as it is, IPv6 by its /64, which one subscriber usually holds whole.</summary>
    public static string KeyOf(IPAddress? address)
    {
        if (address is null)
        {
            return "(unknown)";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return address.ToString();
        }

        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private Entry? EntryLocked(IPAddress? address)
    {
        var key = KeyOf(address);
        var now = time.GetTimestamp();
        if (_entries.TryGetValue(key, out var entry))
        {
            entry.LastSeen = now;
            return entry;
        }

        if (_entries.Count >= options.MaxTrackedAddresses && !ForgetQuietLocked(now))
        {
            return null;
        }

        entry = new Entry(options, now);
        _entries[key] = entry;
        return entry;
    }

    /// <summary>Forgets addresses with no open room that have been quiet for a while; false when none could go.</summary>
    private bool ForgetQuietLocked(long now)
    {
        var quiet = (long)(QuietTime.TotalSeconds * time.TimestampFrequency);
        var gone = _entries.Where(e => e.Value.Rooms.Count == 0 && now - e.Value.LastSeen > quiet).Select(e => e.Key).ToList();
        foreach (var key in gone)
        {
            _entries.Remove(key);
        }

        return gone.Count > 0;
    }

    private sealed class Entry(AddressLimitOptions options, long now)
    {
        public TokenBucket Creations { get; } = new(options.RoomCreations.PerSecond, options.RoomCreations.Burst, now);

        public TokenBucket ListReads { get; } = new(options.RoomListReads.PerSecond, options.RoomListReads.Burst, now);

        public HashSet<(string Address, int Port)> Rooms { get; } = [];

        public long LastSeen { get; set; } = now;
    }
}
