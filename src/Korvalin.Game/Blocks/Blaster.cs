using Korvalin.Engine.Objects;
using Korvalin.Game.Network;

namespace Korvalin.Game.Blocks;

/// <summary>Fires projectiles while its channel is on, at most <see cref="FireRate"/> a second.</summary>
public class Blaster : RangedWeapon
{
    /// <summary>Shots per second.</summary>
    public float FireRate = 2;

    /// <summary>Projectile speed relative to the weapon.</summary>
    public float Force = 10;

    /// <summary>Burst radius.</summary>
    public float Spread = 2;

    /// <summary>The projectile each shot creates.</summary>
    public GameObject? Projectile;

    public float TimeSinceLastFire { get; private set; }

    public override void Initialize() => base.Initialize();

    /// <summary>One shot: muzzle flash, sound, a projectile from the hardpoint; the owner announces it.</summary>
    public override void Fire()
    {
        if (Hardpoint is null) return;
        PlayShotEffects();
        if (Projectile is not null)
        {
            var shot = Instantiate(Projectile, Hardpoint.Position, Hardpoint.Rotation);
            var bolt = shot.GetComponent<Projectile>() ?? shot.AddComponent<Projectile>();
            var carried = Segment?.Rb is { } rb ? System.Numerics.Vector2.Dot(rb.Velocity, Hardpoint.Up) : 0;

            // A blaster that launches nothing forward bursts at the muzzle instead of hanging there forever.
            var lifetime = Force > 0 ? Range / Force : 0;
            bolt.Initialize(ShotDamage, Force + carried, Spread, lifetime, this, ImpactEffect);
        }

        if (IsOwnedByLocalPlayer) ClientSend.SendFireWeapon(this);
    }

    protected override void LocalUpdate()
    {
        if (Hardpoint is null) return;
        TimeSinceLastFire += Host!.Clock.DeltaTime;
        if (FireRate <= 0 || !IsTriggerHeld || TimeSinceLastFire < 1 / FireRate) return;
        TimeSinceLastFire = 0;
        Fire();
    }
}
