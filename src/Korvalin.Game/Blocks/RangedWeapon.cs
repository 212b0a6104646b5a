using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>What the blaster and the lasers share: a muzzle, damage, range and a fire channel.</summary>
public class RangedWeapon : Block
{
    public ParticleSystem? MuzzleEffect;

    /// <summary>Damage per hit.</summary>
    public float ShotDamage = 2;

    public float Range = 50;

    /// <summary>Muzzle position; its up direction is the firing direction.</summary>
    public Transform? Hardpoint;

    public string InputName = "Primary Action";

    public override void Initialize()
    {
        base.Initialize();
        MuzzleEffect ??= Hardpoint?.GameObject.GetComponentInChildren<ParticleSystem>(true);
    }

    public virtual void Fire()
    {
    }
}
