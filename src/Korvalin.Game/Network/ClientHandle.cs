using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network.Chat;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// One handler per server message. Another player's announcement is replayed on this client's copy of that
/// player's vehicle through the same block operation, which announces nothing because the owner is not local.
/// Everything a peer sends is untrusted: a malformed message, a number outside the world, the local player's own
/// id or an index outside the vehicle is dropped, and the room goes on.
/// </summary>
public static class ClientHandle
{
    public const string CachedWarning = "A HandleSpawnVehicle message was received before the HandlePlayerJoined message. Vehicle was cached.";
    public const string CachedLoadedWarning = "A HandlePlayerJoined was received after the HandleSpawnVehicle message. Cached vehicle was loaded.";
    public const string UnknownDespawnWarning = "A player that this client has no record of attempted to despawn their vehicle.";
    public const string GoneDespawnError = "A player attempted to despawn their vehicle this client has no record of.";
    public const string KickedText = "Kicked from server.";
    public const string KickedReasonPrefix = "Kicked from server. \nReason: ";

    private static ClientHandleState State => ClientHandleState.Of(Host.Current);

    private static Korvalin.Engine.Diagnostics.Logger Log => Host.Current.Log;

    /// <summary>Hands a received message to the handler of its identifier; a malformed or unknown one is dropped and logged.</summary>
    public static void Handle(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var id = message.Id ?? ushort.MaxValue;
        try
        {
            switch ((ServerToClientMessageId)id)
            {
                case ServerToClientMessageId.PlayerJoined: HandlePlayerJoined(message); break;
                case ServerToClientMessageId.SpawnVehicle: HandleSpawnVehicle(message); break;
                case ServerToClientMessageId.DespawnVehicle: HandleDespawnVehicle(message); break;
                case ServerToClientMessageId.SyncVehicle: HandleSyncVehicle(message); break;
                case ServerToClientMessageId.SyncBlock: HandleSyncBlock(message); break;
                case ServerToClientMessageId.FireWeapon: HandleFireWeapon(message); break;
                case ServerToClientMessageId.DestroyBlock: HandleDestroyBlock(message); break;
                case ServerToClientMessageId.RequestAsteroids: HandleRequestAsteroids(message); break;
                case ServerToClientMessageId.SpawnAsteroid: HandleSpawnAsteroid(message); break;
                case ServerToClientMessageId.SyncAsteroid: HandleSyncAsteroid(message); break;
                case ServerToClientMessageId.ChatMessage: HandleChatMessage(message); break;
                case ServerToClientMessageId.Kick: HandleKick(message); break;
                case ServerToClientMessageId.VehicleChannels: HandleVehicleChannels(message); break;
                case ServerToClientMessageId.SyncMotion: HandleSyncMotion(message); break;
                default:
                    Log.Warning(NetworkManager.LogPrefix + "Dropped a message with the unknown identifier " + id + ".");
                    break;
            }
        }
        catch (MessageFormatException e)
        {
            Log.Warning(NetworkManager.LogPrefix + "Dropped a malformed " + (ServerToClientMessageId)id + " message: " + e.Message);
        }
    }

    /// <summary>The stored room token, presented by the room's creator to prove ownership.</summary>
    public const string RoomTokenKey = "launcher.token";

    /// <summary>A new connection: nothing remembered from an earlier one may reach it.</summary>
    public static void ResetForConnection() => State.Clear();

    /// <summary>The connection is made: forget the last one and, in a room, move the vehicle to this player's own spot.</summary>
    public static void OnConnected(Player local)
    {
        ArgumentNullException.ThrowIfNull(local);
        ResetForConnection();
        if (GameManager.IsRoom() && local.Vehicles.Count > 0) RoomSpawn.MoveToSlot(local.Vehicles[0], local.ClientId);
    }

    /// <summary>
    /// The connect payload: the user name, and in a room whose owner is this user the token the master handed over
    /// when the room was made. The server binds ownership to that token, not to the name.
    /// </summary>
    public static ConnectPayload ConnectPayload(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var username = host.Preferences.GetString(NetworkManager.UsernameKey, "");
        var token = host.Preferences.GetString(RoomTokenKey, "");
        var isRoom = host.Preferences.GetString(NetworkManager.MultiplayerModeKey, "") == NetworkManager.RoomMode;
        var ownsRoom = isRoom && token.Length > 0 && string.Equals(username, host.Preferences.GetString(NetworkManager.RoomOwnerKey, ""), StringComparison.Ordinal);
        return new ConnectPayload(username, ownsRoom ? token : null);
    }

    /// <summary>A player left: a key cached for its id must not be spawned for whoever gets the id next.</summary>
    public static void ForgetClient(ushort clientId)
    {
        var state = State;
        state.CachedVehicles.Remove(clientId);
        state.ReportedPlayers.Remove(clientId);
        state.ChannelTables.Remove(clientId);
        state.ChannelTicks.Remove(clientId);
        state.EarlyMotion.Remove(clientId);
        foreach (var weapon in state.Shots.Keys.Where(w => w.IsDestroyed || w.Owner?.ClientId == clientId).ToList()) state.Shots.Remove(weapon);
    }

    public static void HandlePlayerJoined(Message message)
    {
        var (clientId, rawName) = ServerMessages.ReadPlayerJoined(message);
        if (IsLocalId(clientId)) return;
        var network = NetworkManager.Instance;
        if (network is null) return;
        if (Player.GetPlayerByClientId(clientId) is not null)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, NetworkManager.LogPrefix + "Ignored a second announcement of the player with ID {0}.", clientId));
            return;
        }

        var username = RemoteLimits.CleanText(rawName, RemoteLimits.MaxUsernameLength);
        var isOwner = network.RoomOwner.Length > 0 && string.Equals(username, network.RoomOwner, StringComparison.Ordinal);
        var player = network.AddRemotePlayer(clientId, username, isOwner);
        network.RefreshPlayers();
        Log.Info(string.Format(CultureInfo.InvariantCulture, NetworkManager.LogPrefix + "{0} (ID {1}) connected.", username, clientId));

        var state = State;
        if (state.CachedVehicles.Remove(clientId, out var key))
        {
            SpawnRemote(player, key);
            Log.Warning(NetworkManager.LogPrefix + CachedLoadedWarning);
        }

        // The newcomer has neither this client's channel table nor, for a while, a motion of it.
        MotionSender.Of(Host.Current).Welcome();
    }

    /// <summary>Builds the player's vehicle and places it at once where the motion that came before it says.</summary>
    private static void SpawnRemote(Player player, string key)
    {
        if (RemoteVehicles.Spawn(player, key) is not { } vehicle || !State.EarlyMotion.Remove(player.ClientId, out var early)) return;
        foreach (var (motion, stamp) in early) ApplyMotion(vehicle, motion, stamp);
    }

    public static void HandleSpawnVehicle(Message message)
    {
        var (clientId, key) = ServerMessages.ReadSpawnVehicle(message);
        if (IsLocalId(clientId)) return;
        if (RemotePlayer(clientId) is { } player)
        {
            SpawnRemote(player, key);
            return;
        }

        State.CachedVehicles[clientId] = key;
        Log.Warning(NetworkManager.LogPrefix + CachedWarning);
    }

    public static void HandleDespawnVehicle(Message message)
    {
        var clientId = ServerMessages.ReadDespawnVehicle(message);
        if (IsLocalId(clientId)) return;
        if (RemotePlayer(clientId) is not { } player)
        {
            Log.Warning(NetworkManager.LogPrefix + UnknownDespawnWarning);
            return;
        }

        foreach (var vehicle in player.Vehicles)
        {
            if (!vehicle.IsDestroyed && !vehicle.GameObject.IsDestroyed) EngineObject.DestroyImmediate(vehicle.GameObject);
            else Log.Error(NetworkManager.LogPrefix + GoneDespawnError);
        }

        player.Vehicles.Clear();
        Block.GetReferences();
    }

    public static void HandleSyncVehicle(Message message)
    {
        var (clientId, state) = ServerMessages.ReadSyncVehicle(message);
        if (IsLocalId(clientId) || RemotePlayer(clientId) is not { } player) return;
        foreach (var pose in state.Segments)
        {
            if (!RemoteLimits.IsInWorld(pose.Position) || !RemoteLimits.IsAngle(pose.Rotation))
            {
                ReportOnce(clientId, "a vehicle state outside the world");
                return;
            }
        }

        player.ReplaceInput(state.Inputs.Select(i => new KeyValuePair<string, bool>(i.Name, i.On)));
        if (FirstVehicle(player) is not { } vehicle) return;
        var n = state.Segments.Count;
        if (n == 0 || vehicle.Segments.Count != n) return;
        for (var i = 0; i < n; i++)
        {
            vehicle.Segments[i].SetExternalSync(state.Segments[i].Position, state.Segments[i].Rotation);
        }
    }

    /// <summary>A player's channel table: the names that its motions' channel bits stand for.</summary>
    public static void HandleVehicleChannels(Message message)
    {
        var (clientId, channels) = ServerMessages.ReadVehicleChannels(message);
        if (IsLocalId(clientId) || RemotePlayer(clientId) is null) return;
        var clean = channels.Names.Select(n => RemoteLimits.CleanText(n, VehicleChannels.MaxNameBytes)).ToArray();
        State.ChannelTables[clientId] = channels with { Names = clean };
    }

    /// <summary>
    /// A part of a player's motion. Its channels replace the player's when they are newer than the last applied and the
    /// table they index is known; its segments, each newer than the last it took, are carried forward from their stamp.
    /// </summary>
    public static void HandleSyncMotion(Message message)
    {
        var (clientId, motion) = ServerMessages.ReadSyncMotion(message);
        if (IsLocalId(clientId) || RemotePlayer(clientId) is not { } player) return;
        foreach (var segment in motion.Segments)
        {
            if (!RemoteLimits.IsInWorld(segment.Position))
            {
                ReportOnce(clientId, "a vehicle motion outside the world");
                return;
            }
        }

        var state = State;
        var network = NetworkManager.Instance;
        var now = network?.SharedTime ?? 0;
        var stamp = StampTime(motion.Stamp, now);
        if (state.ChannelTables.TryGetValue(clientId, out var table) && table.Generation == motion.ChannelGeneration
            && (!state.ChannelTicks.TryGetValue(clientId, out var last) || !TickOrder.IsNewer(last, motion.Tick)))
        {
            state.ChannelTicks[clientId] = motion.Tick;
            var count = Math.Min(table.Names.Count, motion.Channels.Count);
            player.ReplaceInput(Enumerable.Range(0, count).Select(i => new KeyValuePair<string, bool>(table.Names[i], motion.Channels[i])));
        }

        if (FirstVehicle(player) is not { } vehicle)
        {
            KeepEarly(state, clientId, motion, stamp);
            return;
        }

        ApplyMotion(vehicle, motion, stamp);
    }

    /// <summary>
    /// The shared-clock time of a stamp of milliseconds modulo 65536: the sender's clock is read through the same server
    /// as ours, so the difference is the message's age; a stamp from the future (clocks a little apart) counts as now.
    /// </summary>
    public static double StampTime(ushort stamp, double now)
    {
        var nowMs = (ushort)(long)Math.Round(now * 1000 % 65536);
        var ageMs = (short)(ushort)(nowMs - stamp);
        return now - (Math.Max((int)ageMs, 0) / 1000.0);
    }

    private static void ApplyMotion(Vehicle vehicle, VehicleMotion motion, double stamp)
    {
        // A split not yet replayed here leaves the segment lists apart: the poses wait for the next motion.
        if (motion.SegmentCount == 0 || vehicle.Segments.Count != motion.SegmentCount) return;
        var now = NetworkManager.SharedTimeAtFixedStepEnd(Host.Current);
        for (var i = 0; i < motion.Segments.Count; i++)
        {
            vehicle.Segments[motion.FirstSegment + i].SetExternalMotion(motion.Segments[i], motion.Tick, stamp, now);
        }
    }

    private static void KeepEarly(ClientHandleState state, ushort clientId, VehicleMotion motion, double stamp)
    {
        if (!state.EarlyMotion.TryGetValue(clientId, out var parts))
        {
            state.EarlyMotion[clientId] = [(motion, stamp)];
            return;
        }

        var newest = parts[0].Motion.Tick;
        if (TickOrder.IsNewer(motion.Tick, newest)) parts.Clear();
        else if (motion.Tick != newest) return;
        if (parts.Count < VehicleMotion.MaxSegments) parts.Add((motion, stamp));
    }

    public static void HandleSyncBlock(Message message)
    {
        var (clientId, index, on) = ServerMessages.ReadSyncBlock(message);
        if (LiveRemoteBlock(clientId, index) is not { } block) return;
        switch (block)
        {
            case Magnet magnet: magnet.Set(on); break;
            case Dock dock: dock.Set(on); break;
            case Jumpdrive jumpdrive: jumpdrive.SetCharge(on); break;
            case BeamLaser beam: beam.Set(on); break;

            // Mining is shown and heard only; the value is ignored for a drill.
            case Drill drill: drill.Mine(); break;
        }
    }

    public static void HandleFireWeapon(Message message)
    {
        var (clientId, weaponIndex) = ServerMessages.ReadFireWeapon(message);
        if (IsLocalId(clientId) || RemotePlayer(clientId) is not { } player || FirstVehicle(player) is not { } vehicle) return;
        if (WeaponByIndex(vehicle, weaponIndex) is not { IsActive: true, IsDestroyed: false } weapon) return;
        var host = Host.Current;
        var state = State;
        var now = host.Clock.UnscaledTime;
        if (!state.Shots.TryGetValue(weapon, out var budget))
        {
            budget = new ShotBudget(now);
            state.Shots[weapon] = budget;
        }

        if (!budget.TryTake(FireRateOf(weapon), now))
        {
            ReportOnce(clientId, "shots faster than the weapon fires");
            return;
        }

        weapon.Fire();
    }

    public static void HandleDestroyBlock(Message message)
    {
        var (clientId, index) = ServerMessages.ReadDestroyBlock(message);
        LiveRemoteBlock(clientId, index)?.Destroy();
    }

    public static void HandleRequestAsteroids(Message message)
    {
        ServerMessages.ReadRequestAsteroids(message);
        if (Host.Current.Get<IAsteroidField>() is not { } field) return;
        foreach (var asteroid in field.Snapshot().ToList()) ClientSend.SendSpawnAsteroid(asteroid);
    }

    public static void HandleSpawnAsteroid(Message message)
    {
        var asteroid = ServerMessages.ReadSpawnAsteroid(message);
        if (!RemoteLimits.IsInWorld(asteroid.Position) || !RemoteLimits.IsAngle(asteroid.Rotation) || !IsAsteroidType(asteroid.Type))
        {
            Log.Warning(NetworkManager.LogPrefix + "Dropped an asteroid outside the world or of an unusable type.");
            return;
        }

        if (Host.Current.Get<IAsteroidField>() is not { } field) return;
        var state = State;

        // The first asteroid received while this scene's belt is still whole replaces that belt.
        if (!state.HasClearedAsteroids && field.GeneratedCount > 0 && field.Count == field.GeneratedCount)
        {
            state.HasClearedAsteroids = true;
            field.ClearAll();
        }

        field.Spawn(asteroid);
    }

    public static void HandleSyncAsteroid(Message message)
    {
        var asteroid = ServerMessages.ReadSyncAsteroid(message);
        if (!RemoteLimits.IsInWorld(asteroid.Position))
        {
            Log.Warning(NetworkManager.LogPrefix + "Dropped an asteroid update outside the world.");
            return;
        }

        Host.Current.Get<IAsteroidField>()?.Sync(asteroid);
    }

    public static void HandleChatMessage(Message message)
    {
        var (clientId, text) = ServerMessages.ReadChatMessage(message);

        // The local player's own message comes back this way too: that is how it reaches the log.
        if (Player.GetPlayerByClientId(clientId) is not { } player) return;
        var clean = RemoteLimits.CleanText(text, RemoteLimits.MaxChatLength);
        if (string.IsNullOrWhiteSpace(clean)) return;
        ChatManager.Instance?.ReceiveMessage(player, clean);
    }

    public static void HandleKick(Message message)
    {
        var reason = RemoteLimits.CleanText(ServerMessages.ReadKick(message), RemoteLimits.MaxReasonLength);
        var network = NetworkManager.Instance;
        Log.Info(NetworkManager.LogPrefix + "Kicked: " + (reason.Length > 0 ? reason : "(no reason)"));
        if (reason.Contains("closed", StringComparison.OrdinalIgnoreCase) && network?.LocalPlayer is { IsRoomOwner: true } && GameManager.Instance is { } game)
        {
            game.MainMenu();
            return;
        }

        network?.DisconnectedDialog(KickText(reason));
        network?.Disconnect();
    }

    /// <summary>The dialog text for a kick: the bare text for an empty reason, else the reason after a line break.</summary>
    public static string KickText(string? reason)
    {
        if (string.IsNullOrWhiteSpace(reason)) return KickedText;

        // A reason that already ends a sentence gets no second full stop.
        var ended = reason.TrimEnd().EndsWith('.') || reason.TrimEnd().EndsWith('!') || reason.TrimEnd().EndsWith('?');
        return KickedReasonPrefix + reason.TrimEnd() + (ended ? "" : ".");
    }

    /// <summary>The weapon at <paramref name="weaponIndex"/> among the vehicle's weapons in block order, or null.</summary>
    public static RangedWeapon? WeaponByIndex(Vehicle vehicle, int weaponIndex)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var index = 0;
        foreach (var block in vehicle.BlocksByIndex)
        {
            if (block is not RangedWeapon weapon) continue;
            if (index == weaponIndex) return weapon;
            index++;
        }

        return null;
    }

    private static float FireRateOf(RangedWeapon weapon) => weapon switch
    {
        Blaster blaster => blaster.FireRate,
        PulseLaser pulse => pulse.FireRate,
        _ => 0,
    };

    private static bool IsAsteroidType(string type) =>
        type.Length is > 0 and <= RemoteLimits.MaxAsteroidTypeLength && Korvalin.Protocol.Vehicles.Utils.IsAlphanumericOrSpaces(type, false, RemoteLimits.MaxAsteroidTypeLength);

    private static bool IsLocalId(ushort clientId) =>
        NetworkManager.Instance?.LocalPlayer is { } local && local.ClientId == clientId && NetworkManager.Instance.IsConnected;

    private static Player? RemotePlayer(ushort clientId) => Player.GetPlayerByClientId(clientId) is { IsLocal: false } player ? player : null;

    private static Vehicle? FirstVehicle(Player player) =>
        player.Vehicles.Count > 0 && player.Vehicles[0] is { IsDestroyed: false } vehicle ? vehicle : null;

    private static Block? LiveRemoteBlock(ushort clientId, ushort index)
    {
        if (IsLocalId(clientId) || RemotePlayer(clientId) is not { } player || FirstVehicle(player) is not { } vehicle) return null;
        return vehicle.GetBlockByIndex(index) is { IsActive: true, IsDestroyed: false } block ? block : null;
    }

    private static void ReportOnce(ushort clientId, string what)
    {
        if (State.ReportedPlayers.Add(clientId))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, NetworkManager.LogPrefix + "Dropped {0} from the player with ID {1}.", what, clientId));
        }
    }
}
