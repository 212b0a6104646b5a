using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// What the message handlers remember between messages. It belongs to one host and is cleared for every
/// connection and every game scene, so nothing from an earlier world reaches a new one.
/// </summary>
public sealed class ClientHandleState
{
    /// <summary>Vehicle keys that arrived for a player not yet announced, by client id.</summary>
    public Dictionary<int, string> CachedVehicles { get; } = [];

    /// <summary>True once received asteroids have replaced the ones this scene generated.</summary>
    public bool HasClearedAsteroids { get; set; }

    /// <summary>How many remote shots each weapon may still replay.</summary>
    internal Dictionary<RangedWeapon, ShotBudget> Shots { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>Players whose dropped messages were already logged, so a flood logs once.</summary>
    internal HashSet<ushort> ReportedPlayers { get; } = [];

    /// <summary>Each remote player's channel table, by client id.</summary>
    public Dictionary<ushort, VehicleChannels> ChannelTables { get; } = [];

    /// <summary>The tick of the newest motion whose channels were applied, by client id.</summary>
    internal Dictionary<ushort, ushort> ChannelTicks { get; } = [];

    /// <summary>Motion that came before its vehicle, by client id: the newest parts of one tick, applied at the spawn.</summary>
    internal Dictionary<ushort, List<(VehicleMotion Motion, double Stamp)>> EarlyMotion { get; } = [];

    public static ClientHandleState Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<ClientHandleState>() is { } state) return state;
        state = new ClientHandleState();
        host.Register(state);
        return state;
    }

    public void Clear()
    {
        CachedVehicles.Clear();
        HasClearedAsteroids = false;
        Shots.Clear();
        ReportedPlayers.Clear();
        ChannelTables.Clear();
        ChannelTicks.Clear();
        EarlyMotion.Clear();
    }
}
