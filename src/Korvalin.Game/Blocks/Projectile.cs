using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// A blaster bolt: flies straight along its up direction and bursts on the first block or terrain it meets, or
/// at the end of its lifetime, damaging every block within its burst radius. It moves by plain steps and looks
/// along each step for what it would cross, so it never skips a thin block and needs no body of its own.
/// </summary>
public sealed class Projectile : Behaviour
{
    private readonly List<Collider2D> _burstColliders = [];
    private float _age;

    public float ShotDamage { get; private set; }

    /// <summary>Speed along the up direction, units per second.</summary>
    public float Speed { get; private set; }

    /// <summary>Burst radius.</summary>
    public float Spread { get; private set; }

    public float Lifetime { get; private set; }

    /// <summary>The firing weapon's collider, which the bolt passes through.</summary>
    public Collider2D? WeaponCollider { get; private set; }

    public GameObject? ImpactEffect { get; private set; }

    /// <summary>True once the bolt has burst; a spent bolt never bursts again.</summary>
    public bool IsSpent { get; private set; }

    /// <summary>How often the bolt burst (0 or 1).</summary>
    public int Bursts { get; private set; }

    public void Initialize(float damage, float speed, float spread, float lifetime, RangedWeapon? weapon, GameObject? impactEffect)
    {
        ShotDamage = damage;
        Speed = speed;
        Spread = spread;
        Lifetime = float.IsFinite(lifetime) ? Math.Max(0, lifetime) : 0;
        WeaponCollider = weapon?.QueryCollider;
        ImpactEffect = impactEffect;
        _age = 0;
    }

    /// <summary>
    /// Bursts at the point of <paramref name="collider"/> nearest to the bolt (or where the bolt is): every block
    /// within <see cref="Spread"/> takes damage / (distance + 1) / spread. Only the first call counts.
    /// </summary>
    public void Hit(Collider2D? collider)
    {
        if (IsSpent) return;
        IsSpent = true;
        Bursts++;
        var p = Transform.Position;
        if (collider is not null && !collider.IsDestroyed) p = collider.ClosestPoint(p);

        if (Spread > 0)
        {
            _burstColliders.Clear();
            PhysicsWorld.Of(Host!).OverlapCircle(p, Spread, ContactFilter2D.Layers(Physics2D.AllLayers, false), _burstColliders);
            var damaged = new HashSet<Block>();
            foreach (var other in _burstColliders)
            {
                if (other.GetComponentInParent<Block>() is not { } block || !damaged.Add(block)) continue;
                var d = other.Distance(p);
                block.Damage(ShotDamage / (d + 1) / Spread, false);
            }
        }
        else if (collider?.GetComponentInParent<Block>() is { } struck)
        {
            // No burst radius: only what was struck takes the shot.
            struck.Damage(ShotDamage, false);
        }

        if (ImpactEffect is not null) Instantiate(ImpactEffect, p, 0);
        Destroy(GameObject);
    }

    protected override void FixedUpdate()
    {
        if (IsSpent) return;
        var dt = Host!.Clock.FixedDeltaTime;
        var from = Transform.Position;
        var step = Speed * dt;
        var direction = Transform.Up;
        if (step > 0 && FirstObstacle(from, direction, step) is { } hit)
        {
            Transform.Position = hit.Point;
            Hit(hit.Collider);
            return;
        }

        Transform.Position = from + (direction * step);
        _age += dt;
        if (_age >= Lifetime) Hit(null);
    }

    /// <summary>The first block or terrain collider along the step, other than the weapon's own.</summary>
    private RaycastHit2D? FirstObstacle(Vector2 from, Vector2 direction, float distance)
    {
        foreach (var hit in PhysicsWorld.Of(Host!).RaycastAll(from, direction, distance))
        {
            if (ReferenceEquals(hit.Collider, WeaponCollider)) continue;
            if (hit.Collider.GetComponentInParent<Block>() is not null || hit.Collider.GetComponentInParent<IStopsProjectiles>() is not null) return hit;
        }

        return null;
    }
}
