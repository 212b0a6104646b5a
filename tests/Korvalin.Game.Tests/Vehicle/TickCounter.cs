using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Tests.Vehicle;

/// <summary>A block that counts its per-tick phases.</summary>
internal sealed class TickCounter : Block
{
    public int Ticks { get; private set; }

    protected override void PhysicsUpdate() => Ticks++;
}
