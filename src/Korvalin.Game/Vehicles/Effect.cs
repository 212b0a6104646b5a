using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Vehicles;

/// <summary>A one-shot effect that removes its object one second after its particle system's duration.</summary>
public sealed class Effect : Behaviour
{
    protected override void Awake()
    {
        var particles = GetComponentInChildren<ParticleSystem>(true);
        Destroy(GameObject, (particles?.Duration ?? 0) + 1);
    }
}
