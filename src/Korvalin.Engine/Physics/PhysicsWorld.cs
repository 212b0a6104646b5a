using Korvalin.Engine.Objects;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// The 2D physics of one host: steps the simulation once per fixed step, keeps bodies and fixtures in line
/// with the transforms, answers ray and overlap queries and raises contact notices after each step.
/// </summary>
public sealed class PhysicsWorld : IHostSystem, IDisposable
{
    private readonly Host _host;
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Collider2D> _staticColliders = [];
    private readonly List<Joint2D> _joints = [];
    private readonly List<Action> _deferred = [];
    private readonly List<Rigidbody2D> _massDirty = [];
    private readonly List<Rigidbody2D> _moving = [];
    private readonly List<Joint2D> _broken = [];
    private readonly int[] _layerCollisions = new int[32];
    private readonly List<Fixture> _queryFixtures = [];
    private readonly List<Collider2D> _pendingStatic = [];
    private bool _attachingStatics;
    private bool _bodyOrderDirty;
    private bool _jointsDirty;
    private bool _disposed;

    public PhysicsWorld(Host host)
    {
        _host = host;
        World = new World(new BodyPairBroadPhase()) { Gravity = AVector2.Zero };
        Ground = World.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        Array.Fill(_layerCollisions, -1);
        Contacts = new ContactTracker(World.ContactManager);
        World.ContactManager.BeginContact = Contacts.BeginContact;
        World.ContactManager.EndContact = Contacts.EndContact;
        World.ContactManager.ContactFilter = LayersCollide;
    }

    /// <summary>The host's physics, created on first use.</summary>
    public static PhysicsWorld Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<PhysicsWorld>() ?? host.AddSystem(new PhysicsWorld(host));
    }

    /// <summary>Physics steps before other systems' fixed-step work, so they see this step's poses.</summary>
    public int Order => -1000;

    /// <summary>Units per second²; zero by default (space).</summary>
    public Vector2 Gravity
    {
        get => World.Gravity.ToNumerics();
        set => World.Gravity = value.ToAether();
    }

    /// <summary>Whether overlap queries report trigger colliders unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    internal World World { get; }

    /// <summary>The static body that joints without a connected body hold to.</summary>
    internal Body Ground { get; }

    internal ContactTracker Contacts { get; }

    // ---- layers ----

    /// <summary>Stops (or restores) contacts between objects on two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        ValidateLayer(layerA);
        ValidateLayer(layerB);
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1 << layerB);
            _layerCollisions[layerB] &= ~(1 << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1 << layerB;
            _layerCollisions[layerB] |= 1 << layerA;
        }
        // Contacts are filtered when they are made; dropping them all lets the next step make them anew.
        Run(() =>
        {
            foreach (var body in World.BodyList.ToArray())
            {
                if (!body.Enabled) continue;
                body.Enabled = false;
                body.Enabled = true;
            }
        });
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        ValidateLayer(layerA);
        ValidateLayer(layerB);
        return (_layerCollisions[layerA] & (1 << layerB)) == 0;
    }

    /// <summary>The layers that objects on <paramref name="layer"/> collide with.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        ValidateLayer(layer);
        return _layerCollisions[layer];
    }

    private static void ValidateLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    private bool LayersCollide(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb) return true;
        var la = ca.GameObject.Layer & 31;
        var lb = cb.GameObject.Layer & 31;
        return (_layerCollisions[la] & (1 << lb)) != 0;
    }

    // ---- frame hooks ----

    void IHostSystem.FixedStep() => Step(_host.Clock.FixedDeltaTime);

    /// <summary>One simulation step: push transforms, step, write poses back, raise notices.</summary>
    public void Step(float dt)
    {
        if (_disposed || dt <= 0) return;
        Sync(everything: false);
        var gravity = World.Gravity;
        foreach (var rb in _moving) rb.PrepareMove(dt);
        if (gravity != AVector2.Zero)
            foreach (var rb in _bodies) rb.ApplyScaledGravity(gravity);
        World.Step(dt);
        foreach (var rb in _moving) rb.FinishMove();
        _moving.Clear();
        foreach (var rb in _bodies) rb.WriteBack();
        // The writes above are the physics' own: they need no push before the next step.
        foreach (var rb in _bodies) rb.RecordSubtree();
        RunDeferred();
        HandleBrokenJoints();
        Contacts.Dispatch();
        RunDeferred();
    }

    /// <summary>
    /// Pushes every transform change into the physics world (all colliders are checked, including a changed
    /// <see cref="Collider2D.IsTrigger"/>; a step checks only what moved): bodies moved by code are placed there, colliders
    /// whose pose or shape changed are rebuilt, joints and masses brought up to date.
    /// </summary>
    public void SyncTransforms() => Sync(everything: true);

    private void Sync(bool everything)
    {
        if (_disposed) return;
        RunDeferred();
        AttachPendingStatics();
        if (_bodyOrderDirty) SortBodies();
        foreach (var rb in _bodies) rb.FollowTransform();
        if (everything)
        {
            foreach (var c in _colliders) c.Refresh();
        }
        else
        {
            // Only bodies with something moved below them can have colliders out of date.
            foreach (var rb in _bodies) rb.RefreshColliders();
            foreach (var c in _staticColliders) c.Refresh();
        }
        foreach (var rb in _bodies)
        {
            rb.RefreshProxies();
            rb.RecordSubtree();
        }
        ApplyMasses();
        if (_jointsDirty)
        {
            _jointsDirty = false;
            foreach (var j in _joints.ToArray()) j.EnsureCreated();
        }
    }

    // ---- registration ----

    /// <summary>Runs a structural change now, or after the step when the physics world is locked.</summary>
    internal void Run(Action change)
    {
        if (World.IsLocked)
        {
            _deferred.Add(change);
            return;
        }
        change();
    }

    private void RunDeferred()
    {
        // Changes may queue more changes; a bounded number of rounds keeps a faulty loop from hanging the frame.
        for (var round = 0; round < 8 && _deferred.Count > 0; round++)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var change in batch)
            {
                try { change(); }
                catch (Exception e) { _host.Log.Exception(e); }
            }
        }
    }

    internal void AddBody(Rigidbody2D rb) => Run(() =>
    {
        if (rb.Body is not null || rb.IsDestroyed) return;
        rb.CreateBody(this);
        _bodies.Add(rb);
        _bodyOrderDirty = true;
        // Colliders below now belong to this body (unless a nearer body holds them).
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>())
            if (c.RegistryIndex >= 0) c.Attach();
        MarkJointsDirty();
    });

    internal void RemoveBody(Rigidbody2D rb, bool destroyed) => Run(() =>
    {
        if (rb.Body is null) return;
        DropJointsOf(rb, destroyed);
        var colliders = rb.AttachedColliders.ToArray();
        // The body leaves the world with all its fixtures at once: taken off one by one, each removal would
        // recompute the mass over every fixture left, which is quadratic for a body of many colliders.
        foreach (var c in colliders) c.ReleaseFixture();
        rb.DestroyBody();
        _bodies.Remove(rb);
        _moving.Remove(rb);
        _massDirty.Remove(rb);
        // Colliders that stay find the next body up, or become static.
        foreach (var c in colliders)
            if (c.RegistryIndex >= 0 && !c.IsDestroyed && !c.GameObject.IsDestroyPending) c.Attach();
    });

    internal void BodyReparented(Rigidbody2D rb)
    {
        _bodyOrderDirty = true;
        // A body moved under another keeps its own colliders; the pose follows at the next push.
        Run(() => MarkJointsDirty());
    }

    internal void AddCollider(Collider2D c) => Run(() =>
    {
        if (c.RegistryIndex >= 0 || c.IsDestroyed) return;
        c.World = this;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        c.Attach();
    });

    internal void RemoveCollider(Collider2D c) => Run(() =>
    {
        var i = c.RegistryIndex;
        if (i < 0) return;
        c.Detach();
        c.PendingStatic = false;
        var last = _colliders.Count - 1;
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i].RegistryIndex = i;
        }
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
    });

    internal void Reattach(Collider2D c)
    {
        // Straight away when the world is free: a segment that splits reparents hundreds of blocks at once.
        if (!World.IsLocked)
        {
            if (c.RegistryIndex >= 0) c.Attach();
            return;
        }

        Run(() =>
        {
            if (c.RegistryIndex >= 0) c.Attach();
        });
    }

    internal void QueueStatic(Collider2D c)
    {
        if (c.PendingStatic) return;
        c.PendingStatic = true;
        _pendingStatic.Add(c);
    }

    /// <summary>Makes the colliders that asked to become static since the world was last used static, in the order they asked.</summary>
    internal void AttachPendingStatics()
    {
        if (_pendingStatic.Count == 0 || _attachingStatics || _disposed || World.IsLocked) return;
        _attachingStatics = true;
        try
        {
            // Index loop: attaching may log, and a listener may add colliders.
            for (var i = 0; i < _pendingStatic.Count; i++)
            {
                var c = _pendingStatic[i];
                if (!c.PendingStatic) continue;
                c.PendingStatic = false;
                if (c.RegistryIndex >= 0 && !c.IsDestroyed) c.Attach(deferStatic: false);
            }
            _pendingStatic.Clear();
        }
        finally
        {
            _attachingStatics = false;
        }
    }

    internal Body CreateStaticBody(Vector2 position, float rotationDegrees) =>
        World.CreateBody(position.ToAether(), rotationDegrees * AetherConvert.DegToRad, BodyType.Static);

    internal void RemoveStaticBody(Body body) => World.Remove(body);

    internal void AddStatic(Collider2D c)
    {
        if (c.StaticIndex >= 0) return;
        c.StaticIndex = _staticColliders.Count;
        _staticColliders.Add(c);
    }

    internal void RemoveStatic(Collider2D c)
    {
        var i = c.StaticIndex;
        if (i < 0) return;
        var last = _staticColliders.Count - 1;
        if (i != last)
        {
            _staticColliders[i] = _staticColliders[last];
            _staticColliders[i].StaticIndex = i;
        }
        _staticColliders.RemoveAt(last);
        c.StaticIndex = -1;
    }

    internal void NoteMassDirty(Rigidbody2D rb)
    {
        if (!_massDirty.Contains(rb)) _massDirty.Add(rb);
    }

    internal void NoteMoveTarget(Rigidbody2D rb)
    {
        if (!_moving.Contains(rb)) _moving.Add(rb);
    }

    private void ApplyMasses()
    {
        if (_massDirty.Count == 0) return;
        foreach (var rb in _massDirty) rb.ApplyMassIfDirty();
        _massDirty.Clear();
    }

    private void SortBodies()
    {
        _bodyOrderDirty = false;
        foreach (var rb in _bodies)
        {
            var depth = 0;
            for (var t = rb.Transform.Parent; t is not null; t = t.Parent) depth++;
            rb.Depth = depth;
        }
        // Parents write their pose before the bodies below them; stable, so equal depths keep their order.
        var sorted = _bodies.OrderBy(b => b.Depth).ToArray();
        _bodies.Clear();
        _bodies.AddRange(sorted);
    }

    // ---- joints ----

    internal void AddJoint(Joint2D joint)
    {
        if (!_joints.Contains(joint)) _joints.Add(joint);
        MarkJointsDirty();
    }

    internal void RemoveJoint(Joint2D joint) => Run(() =>
    {
        joint.DestroyAetherJoint();
        _joints.Remove(joint);
    });

    internal void MarkJointsDirty() => _jointsDirty = true;

    internal void JointBroke(Joint2D joint)
    {
        if (!_broken.Contains(joint)) _broken.Add(joint);
    }

    private void HandleBrokenJoints()
    {
        if (_broken.Count == 0) return;
        var broken = _broken.ToArray();
        _broken.Clear();
        foreach (var j in broken) j.HandleBreak();
    }

    private void DropJointsOf(Rigidbody2D rb, bool destroyed)
    {
        foreach (var j in _joints.ToArray())
        {
            var own = ReferenceEquals(j.OwnBody, rb);
            var partner = ReferenceEquals(j.ConnectedBody, rb);
            if (!own && !partner) continue;
            j.DestroyAetherJoint();
            if (partner && destroyed) j.PartnerDestroyed();
        }
        MarkJointsDirty();
    }

    // ---- queries ----

    /// <summary>The closest collider hit by a ray; triggers are skipped unless <paramref name="hitTriggers"/>.</summary>
    public RaycastHit2D? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers, bool hitTriggers = false)
    {
        if (!RayEnds(origin, direction, distance, out var p1, out var p2, out var length)) return null;
        AttachPendingStatics();
        RaycastHit2D? best = null;
        var bestFraction = float.MaxValue;
        World.RayCast((fixture, point, normal, fraction) =>
        {
            if (!Accepts(fixture, layerMask, hitTriggers, out var collider)) return -1f;
            // Reports come in no particular order: keep the nearest and clip the ray to it.
            if (fraction < bestFraction)
            {
                bestFraction = fraction;
                best = new RaycastHit2D(collider, point.ToNumerics(), normal.ToNumerics(), fraction * length, fraction);
            }
            return fraction;
        }, p1, p2);
        return best;
    }

    /// <summary>Every collider hit by a ray, nearest first.</summary>
    public List<RaycastHit2D> RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers, bool hitTriggers = false)
    {
        var hits = new List<RaycastHit2D>();
        if (!RayEnds(origin, direction, distance, out var p1, out var p2, out var length)) return hits;
        AttachPendingStatics();
        World.RayCast((fixture, point, normal, fraction) =>
        {
            if (!Accepts(fixture, layerMask, hitTriggers, out var collider)) return -1f;
            hits.Add(new RaycastHit2D(collider, point.ToNumerics(), normal.ToNumerics(), fraction * length, fraction));
            return 1f;
        }, p1, p2);
        hits.Sort((a, b) => a.Fraction.CompareTo(b.Fraction));
        return hits;
    }

    // Rays without a finite length reach this far.
    private const float LongRay = 100_000f;

    private static bool RayEnds(Vector2 origin, Vector2 direction, float distance, out AVector2 p1, out AVector2 p2, out float length)
    {
        p1 = origin.ToAether();
        p2 = p1;
        length = float.IsFinite(distance) ? distance : LongRay;
        if (length <= 0 || direction.LengthSquared() < 1e-12f || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return false;
        var dir = System.Numerics.Vector2.Normalize(direction);
        p2 = (origin + (dir * length)).ToAether();
        return true;
    }

    private static bool Accepts(Fixture fixture, int layerMask, bool triggers, out Collider2D collider)
    {
        collider = null!;
        if (fixture.Tag is not Collider2D c) return false;
        if (!triggers && c.IsTrigger) return false;
        if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        collider = c;
        return true;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.AllLayers)
    {
        var results = new List<Collider2D>(1);
        OverlapPoint(point, ContactFilter2D.Layers(layerMask, QueriesHitTriggers), results);
        return results.Count > 0 ? results[0] : null;
    }

    public int OverlapPoint(Vector2 point, ContactFilter2D filter, List<Collider2D> results)
    {
        var p = point.ToAether();
        var aabb = new AABB(p - new AVector2(1e-4f), p + new AVector2(1e-4f));
        var before = results.Count;
        foreach (var f in Broad(aabb))
        {
            if (f.Tag is not Collider2D c || !filter.Accepts(c) || results.Contains(c)) continue;
            if (ShapeQueries.TestPoint(f, p)) results.Add(c);
        }
        return results.Count - before;
    }

    /// <summary>A collider overlapping the box (centre, full size, rotation in degrees), or null.</summary>
    public Collider2D? OverlapBox(Vector2 center, Vector2 size, float angle, int layerMask = Physics2D.AllLayers)
    {
        var results = new List<Collider2D>(1);
        OverlapBox(center, size, angle, ContactFilter2D.Layers(layerMask, QueriesHitTriggers), results);
        return results.Count > 0 ? results[0] : null;
    }

    public List<Collider2D> OverlapBoxAll(Vector2 center, Vector2 size, float angle, int layerMask = Physics2D.AllLayers)
    {
        var results = new List<Collider2D>();
        OverlapBox(center, size, angle, ContactFilter2D.Layers(layerMask, QueriesHitTriggers), results);
        return results;
    }

    public int OverlapBox(Vector2 center, Vector2 size, float angle, ContactFilter2D filter, List<Collider2D> results)
    {
        var hx = MathF.Abs(size.X) * 0.5f;
        var hy = MathF.Abs(size.Y) * 0.5f;
        if (hx <= 0 || hy <= 0) return 0;
        var box = new PolygonShape(PolygonTools.CreateRectangle(hx, hy), 0f);
        return OverlapShape(box, new Transform(center.ToAether(), angle * AetherConvert.DegToRad), null, filter, results);
    }

    public Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = Physics2D.AllLayers)
    {
        var results = new List<Collider2D>(1);
        OverlapCircle(center, radius, ContactFilter2D.Layers(layerMask, QueriesHitTriggers), results);
        return results.Count > 0 ? results[0] : null;
    }

    public List<Collider2D> OverlapCircleAll(Vector2 center, float radius, int layerMask = Physics2D.AllLayers)
    {
        var results = new List<Collider2D>();
        OverlapCircle(center, radius, ContactFilter2D.Layers(layerMask, QueriesHitTriggers), results);
        return results;
    }

    public int OverlapCircle(Vector2 center, float radius, ContactFilter2D filter, List<Collider2D> results)
    {
        if (!(radius > 0)) return 0;
        var circle = new CircleShape(radius, 0f);
        return OverlapShape(circle, new Transform(center.ToAether(), 0f), null, filter, results);
    }

    /// <summary>
    /// Every collider overlapping <paramref name="collider"/> as the physics world holds it now (the shape
    /// of the last push), itself excluded; other colliders of the same body count.
    /// </summary>
    public int OverlapCollider(Collider2D collider, ContactFilter2D filter, List<Collider2D> results)
    {
        var fixture = collider.Fixture;
        if (fixture is null) return 0;
        fixture.Body.GetTransform(out var xf);
        return OverlapShape(fixture.Shape, xf, fixture, filter, results);
    }

    private int OverlapShape(Shape shape, Transform xf, Fixture? self, ContactFilter2D filter, List<Collider2D> results)
    {
        ShapeQueries.ComputeAabb(shape, xf, out var aabb);
        var before = results.Count;
        foreach (var f in Broad(aabb))
        {
            if (ReferenceEquals(f, self) || f.Tag is not Collider2D c || !filter.Accepts(c) || results.Contains(c)) continue;
            f.Body.GetTransform(out var other);
            if (ShapeQueries.Overlaps(shape, xf, f.Shape, other)) results.Add(c);
        }
        return results.Count - before;
    }

    /// <summary>Fixtures whose broad-phase boxes touch <paramref name="aabb"/>, in the tree's order.</summary>
    private List<Fixture> Broad(AABB aabb)
    {
        AttachPendingStatics();
        _queryFixtures.Clear();
        World.QueryAABB(f =>
        {
            _queryFixtures.Add(f);
            return true;
        }, ref aabb);
        // A copy, so a query made from a caller's loop cannot disturb another.
        return [.. _queryFixtures];
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Contacts.Clear();
        World.Clear();
    }
}
