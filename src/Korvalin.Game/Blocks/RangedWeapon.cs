using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>What the blaster and the lasers share: a muzzle, damage, range and a fire channel.</summary>
public class RangedWeapon : Block
{
    public const string FireSound = "laser";

    public ParticleSystem? MuzzleEffect;

    /// <summary>Damage per hit.</summary>
    public float ShotDamage = 2;

    public float Range = 50;

    /// <summary>Muzzle position; its up direction is the firing direction.</summary>
    public Transform? Hardpoint;

    /// <summary>What is created where a shot lands.</summary>
    public GameObject? ImpactEffect;

    public string InputName = "Primary Action";

    /// <summary>False for a weapon without a hardpoint: it never fires.</summary>
    public bool IsWorking => Hardpoint is not null;

    /// <summary>Whether the owner's fire channel is on.</summary>
    protected bool IsTriggerHeld => Owner is { } owner && owner.GetInput(InputName);

    public override void Initialize()
    {
        base.Initialize();
        if (Hardpoint is null)
        {
            BlockParts.WarnMissingHardpoint(this);
            return;
        }

        MuzzleEffect ??= Hardpoint.GameObject.GetComponentInChildren<ParticleSystem>(true);
    }

    public virtual void Fire()
    {
    }

    /// <summary>Plays the muzzle flash and the firing sound with a varied pitch.</summary>
    protected void PlayShotEffects()
    {
        MuzzleEffect?.Play();
        Audio.Instance?.PlayAtPosition(FireSound, Transform.Position, true);
    }

    /// <summary>The nearest collider on the firing line within range, or null.</summary>
    protected RaycastHit2D? CastFiringLine()
    {
        if (Hardpoint is null || Host is null) return null;
        return PhysicsWorld.Of(Host).Raycast(Hardpoint.Position, Hardpoint.Up, Range);
    }

    /// <summary>
    /// One frame of a laser: damage the first block on the line, put <paramref name="hitEffects"/> where the
    /// line ends and draw the line to there.
    /// </summary>
    protected void HoldLaser(LineRenderer? line, IReadOnlyList<GameObject> hitEffects, float damage, bool isSequence)
    {
        if (Hardpoint is null) return;
        Vector2 end;
        if (CastFiringLine() is { } hit)
        {
            if (hit.Collider.GetComponentInParent<Block>() is { } block) block.Damage(damage, isSequence);
            end = hit.Point;
        }
        else
        {
            end = Hardpoint.Position + (Hardpoint.Up * Range);
        }

        foreach (var effect in hitEffects)
        {
            if (!effect.IsDestroyed) effect.Transform.Position = end;
        }

        line?.SetPosition(1, Hardpoint.InverseTransformPoint(end));
    }

    /// <summary>Creates an impact effect as a child of the weapon at the muzzle.</summary>
    protected GameObject? CreateHitEffect()
    {
        if (ImpactEffect is null || Hardpoint is null) return null;
        return Instantiate(ImpactEffect, Hardpoint.Position, 0, Transform);
    }

    /// <summary>Makes the laser line local to the hardpoint, two points long, hidden.</summary>
    protected static void PrepareLine(LineRenderer? line, float range)
    {
        if (line is null) return;
        line.UseWorldSpace = false;
        line.PositionCount = 2;
        line.SetPosition(0, Vector2.Zero);
        line.SetPosition(1, new Vector2(0, range));
        line.Enabled = false;
    }
}
