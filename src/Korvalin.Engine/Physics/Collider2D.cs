using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// Base of the 2D collider shapes. A collider becomes a fixture of the nearest ancestor <see cref="Rigidbody2D"/>
/// (posed and scaled as the collider's object is relative to that body); without one it is static.
/// </summary>
public abstract class Collider2D : Behaviour
{
    private const float MinArea = 1e-6f;

    public bool IsTrigger;

    [SerializeField] private float _density = 1f;
    [SerializeField] private float _mass;
    [SerializeField] private PhysicsMaterial2D? _sharedMaterial;

    private readonly List<Vector2> _scratch = new(8);
    private Matrix3x2 _shapeMatrix;
    private int _poseStamp = int.MinValue;
    private bool _shapeDirty;
    private bool _warnedDegenerate;

    internal PhysicsWorld? World { get; set; }

    internal int RegistryIndex { get; set; } = -1;

    internal int StaticIndex { get; set; } = -1;

    private Fixture? _fixture;
    private Body? _staticBody;

    /// <summary>The fixture as the physics world holds it now (static placements still waiting are made first).</summary>
    internal Fixture? Fixture
    {
        get
        {
            World?.AttachPendingStatics();
            return _fixture;
        }
    }

    /// <summary>The static body of a collider that has no ancestor rigidbody.</summary>
    internal Body? StaticBody
    {
        get
        {
            World?.AttachPendingStatics();
            return _staticBody;
        }
    }

    /// <summary>True while this collider waits to become static (see <see cref="Attach"/>).</summary>
    internal bool PendingStatic { get; set; }

    /// <summary>The body this collider is part of, or null when it is static.</summary>
    public Rigidbody2D? AttachedRigidbody { get; private set; }

    /// <summary>Mass per unit area, used when <see cref="Mass"/> is 0.</summary>
    public float Density
    {
        get => _density;
        set
        {
            if (_density == value) return;
            _density = Math.Max(0f, value);
            MarkShapeDirty();
        }
    }

    /// <summary>This collider's share of its body's mass; when above 0 it replaces <see cref="Density"/> × area.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (_mass == value) return;
            _mass = Math.Max(0f, value);
            MarkShapeDirty();
        }
    }

    /// <summary>Surface material; null uses the body's material, then the default one.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            ApplyMaterial();
        }
    }

    /// <summary>World-space axis-aligned bounds of the shape as the object is posed now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var world = Transform.LocalToWorld;
            if (IsCircle)
            {
                var (c, r) = WorldCircle(world);
                return new Bounds2D(c - new Vector2(r), c + new Vector2(r));
            }
            _scratch.Clear();
            LocalPolygon(_scratch);
            Span<Vector2> pts = stackalloc Vector2[_scratch.Count];
            for (var i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(_scratch[i], world);
            return pts.Length == 0 ? new Bounds2D(world.Translation, world.Translation) : Bounds2D.Around(pts);
        }
    }

    private protected abstract bool IsCircle { get; }

    /// <summary>
    /// The centre of <see cref="Bounds"/>. For a shape symmetric about its offset (a box, a circle) that is the offset
    /// carried to the world, with no outline built: a thruster asks for it on every tick it fires.
    /// </summary>
    public Vector2 BoundsCenter => IsSymmetric ? Vector2.Transform(Offset, Transform.LocalToWorld) : Bounds.Center;

    private protected virtual bool IsSymmetric => IsCircle;

    /// <summary>True for an open or closed chain of edges through the points of <see cref="LocalPolygon"/>.</summary>
    private protected virtual bool IsChain => false;

    /// <summary>The convex outline (polygon shapes) or the chain's points (chains) in the object's local space.</summary>
    private protected virtual void LocalPolygon(List<Vector2> points)
    {
    }

    /// <summary>Centre and radius in the object's local space (circle shapes).</summary>
    private protected virtual (Vector2 Center, float Radius) LocalCircle => default;

    /// <summary>True when this collider and <paramref name="other"/> are in contact (or overlapping, for triggers).</summary>
    public bool IsTouching(Collider2D other) => World?.Contacts.AreTouching(this, other) ?? false;

    /// <summary>Adds the colliders in contact with this one to <paramref name="results"/>; returns how many.</summary>
    public int GetContacts(List<Collider2D> results) => World?.Contacts.GetContacts(this, results) ?? 0;

    /// <summary>Every collider whose shape overlaps this one as the physics world holds it now.</summary>
    public int OverlapCollider(ContactFilter2D filter, List<Collider2D> results) => World?.OverlapCollider(this, filter, results) ?? 0;

    /// <summary>The point of this collider's shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point) => World is null ? Transform.Position : ShapeQueries.ClosestPoint(this, point);

    /// <summary>Distance from <paramref name="point"/> to the shape (0 inside).</summary>
    public float Distance(Vector2 point) => Vector2.Distance(point, ClosestPoint(point));

    protected sealed override void OnEnable() => PhysicsWorld.Of(Host!).AddCollider(this);

    protected sealed override void OnDisable() => World?.RemoveCollider(this);

    protected internal sealed override void OnTransformParentChanged()
    {
        if (World is null || RegistryIndex < 0) return;
        World.Reattach(this);
    }

    /// <summary>Call after changing the shape's own settings (size, radius, points, offset).</summary>
    [SerializeField] private Vector2 _offset;

    /// <summary>Where the shape sits in its object's space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            MarkShapeDirty();
        }
    }

    private protected void MarkShapeDirty()
    {
        _shapeDirty = true;
        // Rebuilt at once, so mass and queries see the new shape before the next step.
        World?.Run(() =>
        {
            if (RegistryIndex < 0) return;
            Refresh(force: true);
            AttachedRigidbody?.RefreshProxies();
        });
    }

    internal bool ShapeDirty => _shapeDirty;

    /// <summary>The nearest ancestor body that is in the physics world (this object included).</summary>
    internal Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is Rigidbody2D { Body: not null } rb && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    /// <summary>
    /// Puts the fixture on the right body with the current pose and shape. Without a body above it, a collider
    /// that is not static yet only asks to become static the next time the world is used (a step, a push or a
    /// query, see <see cref="PhysicsWorld.AttachPendingStatics"/>): objects are built piece by piece and often
    /// put under a body moments later, and a static body made in between would be thrown away at once.
    /// </summary>
    internal void Attach(bool deferStatic = true)
    {
        var rb = FindRigidbody();
        if (_fixture is not null && ReferenceEquals(rb, AttachedRigidbody))
        {
            Refresh(force: true);
            return;
        }
        if (rb is not null && MoveFixtureTo(rb)) return;
        Detach();
        if (rb is null && deferStatic)
        {
            World!.QueueStatic(this);
            return;
        }
        PendingStatic = false;
        AttachedRigidbody = rb;
        Body body;
        Matrix3x2 toBody;
        if (rb is null)
        {
            var t = Transform;
            _staticBody = World!.CreateStaticBody(t.Position, t.Rotation);
            World.AddStatic(this);
            body = _staticBody;
            toBody = Matrix3x2.CreateScale(t.LossyScale);
        }
        else
        {
            body = rb.Body!;
            toBody = MatrixToBody(rb);
        }
        _poseStamp = PoseStamp();
        _shapeDirty = false;
        var shape = CreateShape(toBody);
        _shapeMatrix = toBody;
        if (shape is null) return;
        _fixture = new Fixture(shape) { Tag = this, IsSensor = IsTrigger };
        SetMaterial(_fixture);
        AddFixture(body, _fixture);
        rb?.ColliderAttached(this);
    }

    /// <summary>
    /// Hands the fixture from the body it is on to <paramref name="rb"/>, reshaped only when its place in the new
    /// body differs: a segment that splits passes hundreds of colliders to new bodies at once. False when the
    /// collider has no body's fixture to hand over (the fixture is then gone and a new one is to be made).
    /// </summary>
    private bool MoveFixtureTo(Rigidbody2D rb)
    {
        var from = AttachedRigidbody;
        var fixture = _fixture;
        if (from is null || fixture?.Body is not { } oldBody) return false;
        oldBody.Remove(fixture);
        AttachedRigidbody = null;
        from.ColliderDetached(this);
        var toBody = MatrixToBody(rb);
        if ((_shapeDirty || toBody != _shapeMatrix) && !UpdateShape(fixture.Shape, toBody))
        {
            _fixture = null;
            return false;
        }
        AttachedRigidbody = rb;
        _poseStamp = PoseStamp();
        _shapeDirty = false;
        _shapeMatrix = toBody;
        if (fixture.IsSensor != IsTrigger) fixture.IsSensor = IsTrigger;
        SetMaterial(fixture);
        AddFixture(rb.Body!, fixture);
        rb.ColliderAttached(this);
        return true;
    }

    /// <summary>Removes the fixture (and the static body) from the physics world.</summary>
    internal void Detach()
    {
        var rb = AttachedRigidbody;
        if (_fixture is not null)
        {
            // A body whose object is being destroyed leaves the world with all its fixtures once its children
            // are gone; taking each child's fixture off first would recompute its mass over all the others.
            var body = _fixture.Body;
            if (body is not null && rb?.GameObject.IsBeingDestroyed != true) RemoveFixture(body, _fixture);
            _fixture = null;
        }
        if (_staticBody is not null)
        {
            World?.RemoveStaticBody(_staticBody);
            World?.RemoveStatic(this);
            _staticBody = null;
        }
        AttachedRigidbody = null;
        rb?.ColliderDetached(this);
    }

    /// <summary>Forgets the fixture of a body that is leaving the world together with all its fixtures.</summary>
    internal void ReleaseFixture()
    {
        _fixture = null;
        AttachedRigidbody = null;
    }

    /// <summary>Brings the fixture up to date with the transform; true when the body's proxies need refreshing.</summary>
    internal void Refresh(bool force = false)
    {
        // A collider waiting to become static gets its pose and shape when it does.
        if (PendingStatic) return;
        if (_fixture is not null && _fixture.IsSensor != IsTrigger) _fixture.IsSensor = IsTrigger;
        var stamp = PoseStamp();
        if (!force && stamp == _poseStamp && !_shapeDirty) return;
        _poseStamp = stamp;
        var shapeChanged = _shapeDirty;
        _shapeDirty = false;
        var rb = AttachedRigidbody;
        if (rb is null)
        {
            var t = Transform;
            var toBody = Matrix3x2.CreateScale(t.LossyScale);
            if (_staticBody is null)
            {
                Attach(deferStatic: false);
                return;
            }
            if (shapeChanged || force || toBody != _shapeMatrix) Reshape(toBody);
            var p = t.Position.ToAether();
            _staticBody.SetTransformIgnoreContacts(ref p, t.Rotation * AetherConvert.DegToRad);
            return;
        }
        var m = MatrixToBody(rb);
        if (!shapeChanged && !force && m == _shapeMatrix) return;
        Reshape(m);
        rb.ShapesChanged();
    }

    private void Reshape(Matrix3x2 toBody)
    {
        _shapeMatrix = toBody;
        if (_fixture is null)
        {
            // A shape that was degenerate may be usable now.
            var shape = CreateShape(toBody);
            if (shape is null) return;
            _fixture = new Fixture(shape) { Tag = this, IsSensor = IsTrigger };
            SetMaterial(_fixture);
            var body = AttachedRigidbody?.Body ?? _staticBody;
            if (body is not null) AddFixture(body, _fixture);
            AttachedRigidbody?.ColliderAttached(this);
            return;
        }
        if (!UpdateShape(_fixture.Shape, toBody))
        {
            var rb = AttachedRigidbody;
            var body = _fixture.Body;
            RemoveFixture(body, _fixture);
            _fixture = null;
            rb?.ColliderDetached(this);
            var shape = CreateShape(toBody);
            if (shape is null) return;
            _fixture = new Fixture(shape) { Tag = this, IsSensor = IsTrigger };
            SetMaterial(_fixture);
            AddFixture(body, _fixture);
            rb?.ColliderAttached(this);
        }
        if (_staticBody is not null)
        {
            var t = Transform;
            var p = t.Position.ToAether();
            _staticBody.SetTransformIgnoreContacts(ref p, t.Rotation * AetherConvert.DegToRad);
        }
    }

    // Aether recomputes the whole body's mass on every add and remove of a fixture with density, which makes
    // moving hundreds of blocks between bodies quadratic. The density is parked at zero around the call; the
    // body's mass is marked dirty by the caller and recomputed once before it is next needed.
    private static void AddFixture(Body body, Fixture fixture)
    {
        var density = fixture.Shape.Density;
        if (density > 0) fixture.Shape.Density = 0;
        body.Add(fixture);
        if (density > 0) fixture.Shape.Density = density;
    }

    private static void RemoveFixture(Body body, Fixture fixture)
    {
        if (fixture.Shape.Density > 0) fixture.Shape.Density = 0;
        body.Remove(fixture);
    }

    /// <summary>Sum of the local versions from this object up to (not including) the body, or to the root.</summary>
    private int PoseStamp()
    {
        var stop = AttachedRigidbody?.Transform;
        var sum = 0;
        for (var t = Transform; t is not null && !ReferenceEquals(t, stop); t = t.Parent)
            sum = unchecked(sum + t.LocalVersion + 1);
        return sum;
    }

    /// <summary>Collider object space → body space: the local poses up to the body, then the body's own scale.</summary>
    private Matrix3x2 MatrixToBody(Rigidbody2D rb)
    {
        var stop = rb.Transform;
        var m = Matrix3x2.Identity;
        for (var t = Transform; t is not null && !ReferenceEquals(t, stop); t = t.Parent)
            m *= LocalMatrix(t);
        return m * Matrix3x2.CreateScale(stop.LossyScale);
    }

    private static Matrix3x2 LocalMatrix(Objects.Transform t) =>
        Matrix3x2.CreateScale(t.LocalScale) * Matrix3x2.CreateRotation(t.LocalRotation * AetherConvert.DegToRad) * Matrix3x2.CreateTranslation(t.LocalPosition);

    private (Vector2 Center, float Radius) WorldCircle(Matrix3x2 m)
    {
        var (c, r) = LocalCircle;
        return (Vector2.Transform(c, m), r * MaxAxisScale(m));
    }

    private static float MaxAxisScale(Matrix3x2 m) =>
        MathF.Max(MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12)), MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22)));

    private Shape? CreateShape(Matrix3x2 toBody)
    {
        if (IsCircle)
        {
            var (c, r) = WorldCircle(toBody);
            if (r <= 0 || !float.IsFinite(r)) return Degenerate();
            return new CircleShape(r, DensityFor(MathF.PI * r * r)) { Position = c.ToAether() };
        }
        if (IsChain)
        {
            var chain = ChainVertices(toBody, out var loop);
            return chain is null ? Degenerate() : new ChainShape(chain, loop);
        }
        var vertices = PolygonVertices(toBody, out var area);
        if (vertices is null) return Degenerate();
        return new TrackedPolygonShape(vertices, DensityFor(area));
    }

    private bool UpdateShape(Shape shape, Matrix3x2 toBody)
    {
        if (IsCircle)
        {
            if (shape is not CircleShape circle) return false;
            var (c, r) = WorldCircle(toBody);
            if (r <= 0 || !float.IsFinite(r)) return false;
            circle.Radius = r;
            circle.Position = c.ToAether();
            circle.Density = DensityFor(MathF.PI * r * r);
            return true;
        }
        // A chain's child count follows its points, so a changed chain is always a new shape.
        if (IsChain || shape is not PolygonShape polygon) return false;
        var vertices = PolygonVertices(toBody, out var area);
        if (vertices is null) return false;
        polygon.Vertices = vertices;
        polygon.Density = DensityFor(area);
        BodyPairBroadPhase.ShapeChanged(polygon);
        return true;
    }

    private Shape? Degenerate()
    {
        if (!_warnedDegenerate)
        {
            _warnedDegenerate = true;
            Host?.Log.Warning($"[Physics] {GetType().Name} on '{GameObject.Name}' has no area and takes no part in physics.");
        }
        return null;
    }

    private Vertices? PolygonVertices(Matrix3x2 toBody, out float area)
    {
        _scratch.Clear();
        LocalPolygon(_scratch);
        area = 0;
        var n = _scratch.Count;
        if (n < 3 || n > nkast.Aether.Physics2D.Settings.MaxPolygonVertices) return null;
        var vertices = new Vertices(n);
        for (var i = 0; i < n; i++)
            vertices.Add(Vector2.Transform(_scratch[i], toBody).ToAether());
        var signed = vertices.GetSignedArea();
        if (!float.IsFinite(signed) || MathF.Abs(signed) < MinArea) return null;
        // A mirrored pose turns the outline clockwise; the solver needs it counter-clockwise.
        if (signed < 0) vertices.Reverse();
        area = MathF.Abs(signed);
        return vertices;
    }

    /// <summary>
    /// The chain in body space without points the solver cannot tell apart; a last point on the first closes a
    /// loop. Null when fewer than two distinct points remain.
    /// </summary>
    private Vertices? ChainVertices(Matrix3x2 toBody, out bool loop)
    {
        const float minGapSquared = nkast.Aether.Physics2D.Settings.LinearSlop * nkast.Aether.Physics2D.Settings.LinearSlop;
        _scratch.Clear();
        LocalPolygon(_scratch);
        loop = false;
        var vertices = new Vertices(_scratch.Count);
        foreach (var local in _scratch)
        {
            var p = Vector2.Transform(local, toBody);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return null;
            if (vertices.Count > 0 && Vector2.DistanceSquared(vertices[^1].ToNumerics(), p) <= minGapSquared) continue;
            vertices.Add(p.ToAether());
        }
        if (vertices.Count >= 4 && Vector2.DistanceSquared(vertices[0].ToNumerics(), vertices[^1].ToNumerics()) <= minGapSquared)
        {
            vertices.RemoveAt(vertices.Count - 1);
            loop = true;
        }
        return vertices.Count >= 2 ? vertices : null;
    }

    private float DensityFor(float area) => _mass > 0 ? _mass / area : _density;

    internal void ApplyMaterial()
    {
        if (_fixture is not null) SetMaterial(_fixture);
    }

    private void SetMaterial(Fixture fixture)
    {
        var material = _sharedMaterial ?? AttachedRigidbody?.SharedMaterial ?? PhysicsMaterial2D.Default;
        fixture.Friction = material.Friction;
        fixture.Restitution = material.Bounciness;
    }
}
