using System.Numerics;
using Korvalin.Engine.Audio;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Pushes its segment along its axis while its channel is on.</summary>
public class Thruster : Block
{
    public Collider2D? Collider;

    public ParticleSystem? ExhaustEffect;

    public AudioSource? AudioSource;

    public float Force = 150;

    public Vector2 ForceRange = new(10, 500);

    public ThrusterType ThrusterType;

    public float DrainMultiplier = 1;

    public string InputName = "Auto";

    public ThrusterOrientation Orientation;

    public HydrogenTank? HydrogenSupply { get; set; }

    public Battery? ElectricitySupply { get; set; }

    public float AudioSourceTargetVolume { get; set; }

    public override void Initialize()
    {
        base.Initialize();
        Collider ??= QueryCollider;
        ExhaustEffect ??= GetComponentInChildren<ParticleSystem>(true);
    }

    public override void Destroy() => base.Destroy();
}
