using System.CommandLine;
using Korvalin.Server.Cloud;
using Korvalin.Server.Game;
using Korvalin.Server.Master;

namespace Korvalin.Server.Cli;

/// <summary>
/// The abuse limits an operator may tune: what one address (or one player) may ask of the master and the cloud
/// backend, and the room cap. Defaults come from the services' own option classes; a value outside its range
/// stops the start with a message naming the flag, rather than leaving a server that refuses everyone or no one.
/// </summary>
internal sealed class LimitSettings
{
    private static readonly AddressLimitOptions MasterDefaults = new();
    private static readonly CloudOptions CloudDefaults = new();

    private readonly Option<int> _maxRooms = Flag("--max-rooms", new MasterOptions().MaxRooms, "Rooms that may be open at once; masters sharing one database count them together.", perProcess: false);
    private readonly Option<int> _roomsPerAddress = Flag("--rooms-per-address", MasterDefaults.MaxLiveRooms, "Rooms one address may have open at once; masters sharing one database count them together.", perProcess: false);
    private readonly Option<int> _roomCreations = Flag("--room-creations-per-minute", (int)Math.Round(MasterDefaults.RoomCreations.PerSecond * 60), "Rooms one address may create a minute (also the burst).");
    private readonly Option<int> _listReads = Flag("--room-list-reads-per-second", (int)Math.Round(MasterDefaults.RoomListReads.PerSecond), "Room list reads one address may make a second, after a burst of --room-list-burst.");
    private readonly Option<int> _listBurst = Flag("--room-list-burst", (int)MasterDefaults.RoomListReads.Burst, "Room list reads one address may make at once before the per-second rate applies.");
    private readonly Option<int> _cloudRequests = Flag("--cloud-requests-per-minute", CloudDefaults.RequestsPerWindow, "Cloud requests one player (or one address without a token) may make a minute.");
    private readonly Option<int> _signInsPerMinute = Flag("--sign-ins-per-minute", CloudDefaults.SignInsPerWindow, "Sign-ins (each a new player) one address may make a minute.");
    private readonly Option<int> _signInsPerDay = Flag("--sign-ins-per-day", CloudDefaults.SignInsPerDay, "Sign-ins one address may make a day (UTC), besides the per-minute limit.");

    /// <summary>The per-address limits count in each process: behind N masters or backends an address gets up to N times as much.</summary>
    private const string PerProcessNote = " Counted by each process on its own.";

    public IEnumerable<Option> Options => [_maxRooms, _roomsPerAddress, _roomCreations, _listReads, _listBurst, _cloudRequests, _signInsPerMinute, _signInsPerDay];

    /// <summary>The master's limits, checked.</summary>
    /// <exception cref="InvalidDataException">a value is out of its range.</exception>
    public void ApplyTo(CliSettings settings, MasterOptions options)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        var maxRooms = Bounded(settings, _maxRooms, 1, 100_000);
        var perAddress = Bounded(settings, _roomsPerAddress, 1, 10_000);
        if (perAddress > maxRooms)
        {
            throw new InvalidDataException($"--rooms-per-address ({perAddress}) cannot be more than --max-rooms ({maxRooms}).");
        }

        var creations = Bounded(settings, _roomCreations, 1, 10_000);
        var reads = Bounded(settings, _listReads, 1, 10_000);
        var burst = Bounded(settings, _listBurst, 1, 100_000);
        options.MaxRooms = maxRooms;
        options.Limits = new AddressLimitOptions
        {
            MaxLiveRooms = perAddress,
            RoomCreations = new RateLimit(creations / 60.0, creations),
            RoomListReads = new RateLimit(reads, burst),
            MaxTrackedAddresses = options.Limits.MaxTrackedAddresses,
        };
    }

    /// <summary>The cloud backend's limits, checked.</summary>
    /// <exception cref="InvalidDataException">a value is out of its range.</exception>
    public void ApplyTo(CliSettings settings, CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(options);
        options.RateWindow = TimeSpan.FromMinutes(1);
        options.RequestsPerWindow = Bounded(settings, _cloudRequests, 1, 1_000_000);
        options.SignInsPerWindow = Bounded(settings, _signInsPerMinute, 1, 100_000);
        options.SignInsPerDay = Bounded(settings, _signInsPerDay, 1, 10_000_000);
    }

    /// <summary>Checks every limit, whichever services run, so a wrong value is found on the first start.</summary>
    /// <exception cref="InvalidDataException">a value is out of its range.</exception>
    public void Validate(CliSettings settings)
    {
        ApplyTo(settings, new MasterOptions());
        ApplyTo(settings, new CloudOptions());
    }

    private static Option<int> Flag(string name, int defaultValue, string description, bool perProcess = true) =>
        new(name) { Description = description + (perProcess ? PerProcessNote : ""), DefaultValueFactory = _ => defaultValue };

    private static int Bounded(CliSettings settings, Option<int> option, int min, int max)
    {
        var value = settings.Get(option);
        return value >= min && value <= max
            ? value
            : throw new InvalidDataException($"{option.Name} must be a whole number from {min} to {max}; {value} is not.");
    }
}
