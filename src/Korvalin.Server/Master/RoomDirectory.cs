using System.Globalization;
using System.Security.Cryptography;
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>
/// The rooms and realm worlds the master knows, each allocated on one of its game-server hosts.
/// Rooms whose server has stopped, or that stay empty too long, are forgotten.
/// </summary>
public sealed class RoomDirectory(MasterOptions options, IReadOnlyList<GameServerHost> hosts, TimeProvider? time = null)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Allocation> _rooms = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Allocation> _worlds = new(StringComparer.OrdinalIgnoreCase);
    private readonly TimeProvider _time = time ?? TimeProvider.System;

    public IReadOnlyList<RoomInfo> ListRooms()
    {
        lock (_gate)
        {
            SweepLocked();
            return [.. _rooms.Values.Select(r => new RoomInfo(
                r.Host.PublicAddress, r.Server.Port, r.Server.World.Name, r.Server.World.OwnerName ?? string.Empty, r.Server.World.MaxPlayers, r.Server.PlayerCount))];
        }
    }

    public RoomCreation CreateRoom(string name, string owner, string maxPlayersText)
    {
        if (!Utils.IsAlphanumericOrSpaces(name, false, 30))
        {
            return RoomCreation.Refused(400, "Invalid room name.");
        }

        if (!Utils.IsAlphanumericOrUnderscores(owner, false, 30))
        {
            return RoomCreation.Refused(400, "Invalid owner name.");
        }

        if (!int.TryParse(maxPlayersText, NumberStyles.None, CultureInfo.InvariantCulture, out var maxPlayers)
            || maxPlayers < options.MinRoomPlayers || maxPlayers > options.MaxRoomPlayers)
        {
            return RoomCreation.Refused(400, $"A room holds {options.MinRoomPlayers} to {options.MaxRoomPlayers} players.");
        }

        lock (_gate)
        {
            SweepLocked();
            if (_rooms.ContainsKey(name))
            {
                return RoomCreation.Refused(409, "A room with that name already exists.");
            }

            if (_rooms.Count >= options.MaxRooms)
            {
                return RoomCreation.Refused(503, "No room can be created right now. Try again later.");
            }

            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            var allocation = Allocate(new WorldDefinition(name, WorldKind.Room, maxPlayers, owner, token));
            if (allocation is null)
            {
                return RoomCreation.Refused(503, "No game server is available. Try again later.");
            }

            _rooms[name] = allocation;
            return RoomCreation.Created(new ServerAddress(allocation.Host.PublicAddress, allocation.Server.Port, token));
        }
    }

    /// <summary>The game server of a realm world, started on first request; null when the name is invalid or no server is free.</summary>
    public ServerAddress? GetWorld(string name)
    {
        if (!Utils.IsAlphanumericOrSpaces(name, false, 30))
        {
            return null;
        }

        lock (_gate)
        {
            if (_worlds.TryGetValue(name, out var known) && !known.Server.Stopped.IsCompleted)
            {
                return new ServerAddress(known.Host.PublicAddress, known.Server.Port);
            }

            _worlds.Remove(name);
            if (_worlds.Count >= options.MaxRealmWorlds)
            {
                return null;
            }

            var allocation = Allocate(new WorldDefinition(name, WorldKind.Realm, options.RealmWorldCapacity));
            if (allocation is null)
            {
                return null;
            }

            _worlds[name] = allocation;
            return new ServerAddress(allocation.Host.PublicAddress, allocation.Server.Port);
        }
    }

    /// <summary>Forgets rooms whose server has stopped and closes rooms left empty for too long.</summary>
    public void Sweep()
    {
        lock (_gate)
        {
            SweepLocked();
        }
    }

    private void SweepLocked()
    {
        var now = _time.GetUtcNow();
        foreach (var (name, room) in _rooms.ToList())
        {
            var server = room.Server;
            if (server.Stopped.IsCompleted || server.IsClosing)
            {
                _rooms.Remove(name);
            }
            else if (server.PlayerCount == 0 && now - server.EmptySince > options.EmptyRoomTimeout)
            {
                _rooms.Remove(name);
                _ = server.CloseAsync("The room was empty.");
            }
        }

        foreach (var (name, world) in _worlds.ToList())
        {
            if (world.Server.Stopped.IsCompleted)
            {
                _worlds.Remove(name);
            }
        }
    }

    private Allocation? Allocate(WorldDefinition world)
    {
        foreach (var host in hosts.OrderBy(h => h.Servers.Count))
        {
            if (host.Start(world) is { } server)
            {
                return new Allocation(host, server);
            }
        }

        return null;
    }

    private sealed record Allocation(GameServerHost Host, GameServer Server);
}
