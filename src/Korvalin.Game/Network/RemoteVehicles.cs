using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Minimap;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Network;

/// <summary>Builds other players' vehicles from their vehicle keys, as non-local vehicles that only replay what their owner announces.</summary>
public static class RemoteVehicles
{
    /// <summary>
    /// Where a remote vehicle waits for its first pose, far from everything, so that it never overlaps the local
    /// vehicle at the origin for the moment before its owner's first sync arrives.
    /// </summary>
    public static readonly Vector2 ParkingPosition = new(0, 20_000);

    /// <summary>Builds <paramref name="player"/>'s vehicle; a second vehicle or a key that fails the checks spawns nothing and is logged.</summary>
    public static Vehicle? Spawn(Player player, string vehicleKey)
    {
        ArgumentNullException.ThrowIfNull(player);
        var host = Host.Current;
        if (player.Vehicles.Count > 0)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "Player attempted to spawn a second vehicle. Blocked.");
            return null;
        }

        var root = SaveLoad.LoadVehicleFromVehicleKey(vehicleKey ?? "", false);
        if (root is null)
        {
            host.Log.Warning(string.Format(CultureInfo.InvariantCulture, NetworkManager.LogPrefix + "The vehicle of {0} (ID {1}) could not be built; nothing was spawned.", player.Username, player.ClientId));
            return null;
        }

        root.Name = string.Format(CultureInfo.InvariantCulture, "{0}'s (ID {1}) Vehicle", player.Username, player.ClientId);
        ClampTuning(root);
        var vehicle = root.AddComponent<Vehicle>();
        vehicle.Setup(player);
        Park(vehicle);
        player.Vehicles.Add(vehicle);
        if (vehicle.Core is { } core) host.Get<MinimapManager>()?.AddPlayer(core.Transform);
        Block.GetReferences();
        return vehicle;
    }

    /// <summary>Keeps the tuned numbers of a vehicle from another player within the ranges the tuning panel allows.</summary>
    public static void ClampTuning(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var thruster in root.GetComponentsInChildren<Thruster>(true)) thruster.Force = Clamp(thruster.Force, thruster.ForceRange);
        foreach (var wheel in root.GetComponentsInChildren<ReactionWheel>(true)) wheel.Torque = Clamp(wheel.Torque, wheel.TorqueRange);
        foreach (var sensor in root.GetComponentsInChildren<Sensor>(true)) sensor.Range = Clamp(sensor.Range, sensor.RangeRange);
    }

    private static void Park(Vehicle vehicle)
    {
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is { } rb) rb.Position += ParkingPosition;
            else segment.Transform.Position += ParkingPosition;
        }

        Physics2D.SyncTransforms();
    }

    private static float Clamp(float value, Vector2 range)
    {
        var (min, max) = range.X <= range.Y ? (range.X, range.Y) : (range.Y, range.X);
        return float.IsFinite(value) ? Math.Clamp(value, min, max) : min;
    }
}
