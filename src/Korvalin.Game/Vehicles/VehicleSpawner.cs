using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;

namespace Korvalin.Game.Vehicles;

/// <summary>Debug hook: puts a flying copy of an example vehicle into a host's scene.</summary>
public static class VehicleSpawner
{
    /// <summary>
    /// Loads the example vehicle <paramref name="name"/>, sets it up for the local player (made when the
    /// host has none) and places it at <paramref name="position"/>; null when the example cannot be built.
    /// </summary>
    public static Vehicle? SpawnExample(Host host, string name, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var text = SaveLoad.ExampleText(host, name);
        if (text is null)
        {
            host.Log.Warning(SaveLoad.LogPrefix + "There is no example vehicle " + name + ".");
            return null;
        }

        var root = SaveLoad.LoadVehicleFromVehicleKey(text, true);
        if (root is null) return null;
        return SetUp(root, LocalPlayer(host), position);
    }

    /// <summary>Adds a <see cref="Vehicle"/> to a loaded vehicle object, sets it up for <paramref name="owner"/> and moves it.</summary>
    public static Vehicle SetUp(GameObject root, Player? owner, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(root);
        var vehicle = root.AddComponent<Vehicle>();
        owner?.Vehicles.Add(vehicle);
        vehicle.Setup(owner);
        if (position != Vector2.Zero)
        {
            foreach (var segment in vehicle.Segments)
            {
                if (segment.Rb is { } rb) rb.Position += position;
                else segment.Transform.Position += position;
            }

            Physics2D.SyncTransforms();
        }

        return vehicle;
    }

    private static Player LocalPlayer(Host host)
    {
        if (NetworkManager.Instance is { } network)
        {
            return network.LocalPlayer ?? network.AddLocalPlayer(host.Preferences.GetString("settings.username", ""));
        }

        return new Player(0, host.Preferences.GetString("settings.username", ""), true, false);
    }
}
