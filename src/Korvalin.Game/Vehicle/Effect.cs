using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Vehicle;

/// <summary>A one-shot effect that removes its object one second after its particle system's duration.</summary>
public sealed class Effect : Behaviour
{
    protected override void Awake()
    {
        var particles = GetComponentInChildren<ParticleSystem>(true);
        Destroy(GameObject, (particles?.Duration ?? 0) + 1);
    }
}
