using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Charges up for a jump to another planet.</summary>
public class Jumpdrive : Block
{
    public ParticleSystem? ChargeEffect;

    public override void Initialize()
    {
        base.Initialize();
        ChargeEffect ??= GetComponentInChildren<ParticleSystem>(true);
    }
}
