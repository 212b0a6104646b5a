using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// Puts a stationary practice target (an example vehicle) in front of the player, so weapons, docks and
/// magnets can be tried in a test flight. Offered as the console command "target".
/// </summary>
public static class TargetSpawner
{
    public const string CommandName = "target";

    public const string DefaultExample = "Korvalin";

    /// <summary>How far ahead of the player's core the target appears.</summary>
    public const float Distance = 12;

    public const string TargetOwnerName = "Target";

    /// <summary>Adds the console command to <paramref name="host"/>'s current scene (call it while building the flight scene).</summary>
    public static void RegisterCommand(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DebugConsole.RegisterCommand(host, CommandName, "target [example]: a stationary example vehicle ahead of you (Korvalin, Rover, Gunship)", args =>
        {
            var name = args.Length > 0 ? args[0] : DefaultExample;
            if (SpawnTarget(host, name) is null) host.Log.Warning($"[Blocks] No target: there is no example vehicle \"{name}\".");
        });
    }

    /// <summary>Where a target goes: ahead of the local player's core, or above the origin without one.</summary>
    public static Vector2 TargetPosition(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var core = Network.NetworkManager.Instance?.LocalPlayer?.Vehicles.FirstOrDefault(v => !v.IsDestroyed)?.Core;
        if (core is null || core.IsDestroyed) return new Vector2(0, Distance);
        return core.Transform.Position + (core.Transform.Up * Distance);
    }

    /// <summary>
    /// Builds the example vehicle <paramref name="exampleName"/> at <see cref="TargetPosition"/> for an owner of
    /// its own that nobody controls; null (nothing built) when there is no such example.
    /// </summary>
    public static Vehicle? SpawnTarget(Host host, string exampleName = DefaultExample)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        // Only plain names: the name comes from the console and must not reach the resources as a path.
        if (!Utils.IsAlphanumericOrSpaces(exampleName, false, 64) || SaveLoad.ExampleText(host, exampleName) is not { } text) return null;
        var root = SaveLoad.LoadVehicleFromVehicleKey(text, true);
        if (root is null) return null;
        root.Name = TargetOwnerName + " (" + exampleName + ")";
        var vehicle = SetUpTarget(root, TargetPosition(host));
        host.Log.Info($"[Blocks] Spawned a target {exampleName}.");
        return vehicle;
    }

    /// <summary>Sets a loaded vehicle object up as a practice target at <paramref name="position"/>, owned by nobody who flies it.</summary>
    public static Vehicle SetUpTarget(GameObject root, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(root);
        var owner = new Player(ushort.MaxValue, TargetOwnerName, isLocal: false, isRoomOwner: false);
        var vehicle = VehicleSpawner.SetUp(root, owner, position);
        root.AddComponent<TargetDummy>().Vehicle = vehicle;
        Block.GetReferences();
        return vehicle;
    }
}
