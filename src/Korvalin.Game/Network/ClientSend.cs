using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// One writer per client message. Each builds the message and hands it to the network controller,
/// which sends it only while connected.
/// </summary>
public static class ClientSend
{
    /// <summary>Spawns the vehicle; in the realm with the launch ticket the cloud issued for exactly this vehicle.</summary>
    public static void SendSpawnVehicle(string vehicleKey)
    {
        var ticket = NetworkManager.Instance is { MultiplayerMode: NetworkManager.RealmMode }
            ? Korvalin.Engine.Objects.Host.CurrentOrNull?.Get<Services.ServicesManager>()?.Economy?.TicketFor(vehicleKey)
            : null;
        Send(ClientToServerMessageId.SpawnVehicle, ClientMessages.SpawnVehicle(vehicleKey, ticket));
    }

    public static void SendDespawnVehicle() =>
        Send(ClientToServerMessageId.DespawnVehicle, ClientMessages.DespawnVehicle());

    /// <summary>Announces the loss of a block by its stable index in its vehicle.</summary>
    public static void SendDestroyBlock(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (!TryIndex(block.Index, out var index)) return;
        Send(ClientToServerMessageId.DestroyBlock, ClientMessages.DestroyBlock(index));
    }

    public static void SendSyncBlock(Block block, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (!TryIndex(block.Index, out var index)) return;
        Send(ClientToServerMessageId.SyncBlock, ClientMessages.SyncBlock(index, enabled));
    }

    /// <summary>The local vehicle's segment poses (in segment order) and its owner's channel map.</summary>
    public static void SendSyncVehicle(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var poses = new List<SegmentPose>(vehicle.Segments.Count);
        foreach (var segment in vehicle.Segments)
        {
            if (poses.Count == VehicleState.MaxSegments) break;
            poses.Add(segment.Rb is { } rb ? new SegmentPose(rb.Position, rb.Rotation) : new SegmentPose(segment.Transform.Position, segment.Transform.Rotation));
        }

        var inputs = new List<InputChannelState>();
        if (vehicle.Owner is { } owner)
        {
            foreach (var (name, on) in owner.Input)
            {
                if (inputs.Count == VehicleState.MaxInputs) break;
                inputs.Add(new InputChannelState(name, on));
            }
        }

        Send(ClientToServerMessageId.SyncVehicle, ClientMessages.SyncVehicle(new VehicleState(poses, inputs)));
    }

    /// <summary>
    /// The local vehicle's motion at this tick, when its peers' guess of it would drift, with its channel table when that
    /// changed. The poses were taken at the start of this fixed step.
    /// </summary>
    public static void SendSyncMotion(Vehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (NetworkManager.Instance is not { } network) return;
        var host = network.Host!;
        var stamp = network.SharedTimeAt(host.Clock.FixedTime);
        var maxBytes = network.Client is INetworkClient client ? client.MaxUnreliableMessageBytes : NetworkSettings.SafeMotionPartBytes;
        MotionSender.Of(host).OnTick(vehicle, stamp, maxBytes);
    }

    /// <summary>Announces a shot by the weapon's place among its vehicle's weapons in block order.</summary>
    public static void SendFireWeapon(RangedWeapon weapon)
    {
        ArgumentNullException.ThrowIfNull(weapon);
        if (weapon.Vehicle is not { } vehicle || !TryIndex(WeaponIndex(vehicle, weapon), out var index)) return;
        Send(ClientToServerMessageId.FireWeapon, ClientMessages.FireWeapon(index));
    }

    /// <summary>The weapon's place among the vehicle's weapons, counted in block order with every other block skipped; -1 if absent.</summary>
    public static int WeaponIndex(Vehicle vehicle, RangedWeapon weapon)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var index = 0;
        foreach (var block in vehicle.BlocksByIndex)
        {
            if (ReferenceEquals(block, weapon)) return index;
            if (block is RangedWeapon) index++;
        }

        return -1;
    }

    public static void SendSpawnAsteroid(AsteroidSpawn asteroid)
    {
        ArgumentNullException.ThrowIfNull(asteroid);
        Send(ClientToServerMessageId.SpawnAsteroid, ClientMessages.SpawnAsteroid(asteroid));
    }

    public static void SendSyncAsteroid(AsteroidSync asteroid)
    {
        ArgumentNullException.ThrowIfNull(asteroid);
        Send(ClientToServerMessageId.SyncAsteroid, ClientMessages.SyncAsteroid(asteroid));
    }

    public static void SendChatMessage(string chatMessage) =>
        Send(ClientToServerMessageId.ChatMessage, ClientMessages.ChatMessage(chatMessage ?? ""));

    public static void SendStop() => Send(ClientToServerMessageId.Stop, ClientMessages.Stop());

    private static bool TryIndex(int index, out ushort wireIndex)
    {
        wireIndex = index is >= 0 and <= ushort.MaxValue ? (ushort)index : (ushort)0;
        return index is >= 0 and <= ushort.MaxValue;
    }

    private static void Send(ClientToServerMessageId id, Message message) => NetworkManager.Instance?.Send(id, message);
}
