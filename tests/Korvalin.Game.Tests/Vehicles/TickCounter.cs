using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>A block that counts its per-tick phases.</summary>
internal sealed class TickCounter : Block
{
    public int Ticks { get; private set; }

    protected override void PhysicsUpdate() => Ticks++;
}
