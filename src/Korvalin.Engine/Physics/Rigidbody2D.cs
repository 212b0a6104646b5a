using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// A rigid body. The colliders on its object and below it (down to the next body) are its fixtures; its mass,
/// centre of mass and inertia come from them unless set here. After every step its pose is written to the
/// transform; a transform moved by code between steps moves the body there.
/// </summary>
public sealed class Rigidbody2D : Component
{
    [SerializeField] private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    [SerializeField] private float _drag;
    [SerializeField] private float _angularDrag = 0.05f;
    [SerializeField] private float _gravityScale = 1f;
    [SerializeField] private bool _freezeRotation;
    [SerializeField] private bool _simulated = true;
    [SerializeField] private bool _canSleep = true;
    [SerializeField] private CollisionDetectionMode2D _collisionDetection;
    [SerializeField] private PhysicsMaterial2D? _sharedMaterial;
    [SerializeField] private float _explicitMass;
    [SerializeField] private float _explicitInertia;
    [SerializeField] private bool _hasExplicitCenter;
    [SerializeField] private Vector2 _explicitCenter;

    private readonly List<Collider2D> _colliders = [];
    private AVector2 _writtenPosition;
    private float _writtenRotation;
    private int _poseStamp = int.MinValue;
    private Vector2 _bodyScale = Vector2.One;
    private bool _massDirty;
    private int _recordedSubtree = int.MinValue;
    private bool _proxiesDirty;
    private bool _hasMoveTarget;
    private Vector2 _movePosition;
    private float _moveRotation;
    private bool _moveRotates;
    private bool _moveInProgress;
    private AVector2 _velocityBeforeMove;
    private float _angularBeforeMove;

    internal PhysicsWorld? World { get; private set; }

    internal Body? Body { get; private set; }

    internal int Depth { get; set; }

    internal IReadOnlyList<Collider2D> AttachedColliders => _colliders;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            World?.Run(() =>
            {
                if (Body is null) return;
                Body.BodyType = ToAether(value);
                _massDirty = true;
                ApplyMassIfDirty();
            });
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Linear damping per second (velocity shrinks by drag × step each step).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = Math.Max(0, value);
            if (Body is not null) Body.LinearDamping = _drag;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = Math.Max(0, value);
            if (Body is not null) Body.AngularDamping = _angularDrag;
        }
    }

    /// <summary>Multiplier of the world's gravity for this body (0: none).</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body is not null) Body.IgnoreGravity = value != 1f;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            World?.Run(() =>
            {
                if (Body is null) return;
                Body.FixedRotation = value;
                _massDirty = true;
                ApplyMassIfDirty();
            });
        }
    }

    /// <summary>When false the body and its colliders take no part in the simulation or queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            World?.Run(() =>
            {
                if (Body is not null) Body.Enabled = value;
            });
        }
    }

    public bool CanSleep
    {
        get => _canSleep;
        set
        {
            _canSleep = value;
            if (Body is not null) Body.SleepingAllowed = value;
        }
    }

    public CollisionDetectionMode2D CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Body is not null) Body.IsBullet = value == CollisionDetectionMode2D.Continuous;
        }
    }

    /// <summary>Material of the colliders that have none of their own.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            foreach (var c in _colliders) c.ApplyMaterial();
        }
    }

    /// <summary>Total mass. Setting it overrides the colliders' masses (inertia scales along); <see cref="UseAutoMass"/> undoes that.</summary>
    public float Mass
    {
        get
        {
            ApplyMassIfDirty();
            return Body?.Mass ?? 0f;
        }
        set
        {
            _explicitMass = Math.Max(0f, value);
            MarkMassDirty();
        }
    }

    /// <summary>Whether the mass comes from the colliders (true until <see cref="Mass"/> is set).</summary>
    public bool UseAutoMass
    {
        get => _explicitMass <= 0;
        set
        {
            if (value) _explicitMass = 0;
            else if (_explicitMass <= 0) _explicitMass = Body?.Mass ?? 1f;
            MarkMassDirty();
        }
    }

    /// <summary>Centre of mass in the body's frame (its object's position and rotation, without scale).</summary>
    public Vector2 CenterOfMass
    {
        get
        {
            ApplyMassIfDirty();
            return Body?.LocalCenter.ToNumerics() ?? Vector2.Zero;
        }
        set
        {
            _hasExplicitCenter = true;
            _explicitCenter = value;
            MarkMassDirty();
        }
    }

    public Vector2 WorldCenterOfMass
    {
        get
        {
            ApplyMassIfDirty();
            if (Body is null) return Transform.Position;
            if (!IsSynced) return PoseMatrix().Translation + Vector2.Transform(CenterOfMass, Matrix3x2.CreateRotation(Transform.Rotation * AetherConvert.DegToRad));
            return Body.WorldCenter.ToNumerics();
        }
    }

    /// <summary>Rotational inertia about the centre of mass. Setting it overrides the colliders' value.</summary>
    public float Inertia
    {
        get
        {
            ApplyMassIfDirty();
            if (Body is null) return 0f;
            var c = Body.LocalCenter;
            return Body.Inertia - (Body.Mass * ((c.X * c.X) + (c.Y * c.Y)));
        }
        set
        {
            _explicitInertia = Math.Max(0f, value);
            MarkMassDirty();
        }
    }

    /// <summary>Goes back to the centre of mass of the colliders.</summary>
    public void ResetCenterOfMass()
    {
        _hasExplicitCenter = false;
        MarkMassDirty();
    }

    public void ResetInertia()
    {
        _explicitInertia = 0;
        MarkMassDirty();
    }

    /// <summary>Velocity of the centre of mass, units per second.</summary>
    public Vector2 Velocity
    {
        get => Body?.LinearVelocity.ToNumerics() ?? Vector2.Zero;
        set
        {
            if (Body is not null) Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => (Body?.AngularVelocity ?? 0f) * AetherConvert.RadToDeg;
        set
        {
            if (Body is not null) Body.AngularVelocity = value * AetherConvert.DegToRad;
        }
    }

    /// <summary>World position of the body's origin (its object's position). Setting it moves the body at once.</summary>
    public Vector2 Position
    {
        get => Body is null || !IsSynced ? Transform.Position : Body.Position.ToNumerics();
        set
        {
            Transform.Position = value;
            World?.Run(() => TeleportFromTransform());
        }
    }

    /// <summary>World rotation in degrees. Setting it turns the body at once.</summary>
    public float Rotation
    {
        get => Body is null || !IsSynced ? Transform.Rotation : Body.Rotation * AetherConvert.RadToDeg;
        set
        {
            Transform.Rotation = value;
            World?.Run(() => TeleportFromTransform());
        }
    }

    /// <summary>Moves the body to <paramref name="position"/> over the next step, through velocity (it pushes what is in the way).</summary>
    public void MovePosition(Vector2 position)
    {
        if (!_hasMoveTarget) _moveRotation = Rotation;
        _hasMoveTarget = true;
        _movePosition = position;
        World?.NoteMoveTarget(this);
    }

    /// <summary>Turns the body to <paramref name="degrees"/> over the next step.</summary>
    public void MoveRotation(float degrees)
    {
        if (!_hasMoveTarget) _movePosition = Position;
        _hasMoveTarget = true;
        _moveRotation = degrees;
        _moveRotates = true;
        World?.NoteMoveTarget(this);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null) return;
        ApplyMassIfDirty();
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(force.ToAether());
        else Body.ApplyForce(force.ToAether(), Body.WorldCenter);
    }

    /// <summary>A force (or impulse) at a world point; off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector2 force, Vector2 position, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null) return;
        ApplyMassIfDirty();
        if (mode == ForceMode2D.Impulse) Body.ApplyLinearImpulse(force.ToAether(), position.ToAether());
        else Body.ApplyForce(force.ToAether(), position.ToAether());
    }

    /// <summary>Torque (or angular impulse), counter-clockwise positive, in mass × units² per second² (per second for impulses).</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (Body is null) return;
        ApplyMassIfDirty();
        if (mode == ForceMode2D.Impulse) Body.ApplyAngularImpulse(torque);
        else Body.ApplyTorque(torque);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) => Body?.GetLinearVelocityFromWorldPoint(worldPoint.ToAether()).ToNumerics() ?? Vector2.Zero;

    public Vector2 GetRelativePoint(Vector2 localPoint) => Vector2.Transform(localPoint, PoseMatrix());

    public Vector2 GetPoint(Vector2 worldPoint) => Matrix3x2.Invert(PoseMatrix(), out var inv) ? Vector2.Transform(worldPoint, inv) : worldPoint;

    public bool IsAwake() => Body?.Awake ?? false;

    public bool IsSleeping() => Body is not null && !Body.Awake;

    public void Sleep()
    {
        if (Body is not null) Body.Awake = false;
    }

    public void WakeUp()
    {
        if (Body is not null) Body.Awake = true;
    }

    /// <summary>Whether <paramref name="collider"/> touches any collider of this body.</summary>
    public bool IsTouching(Collider2D collider)
    {
        foreach (var c in _colliders)
            if (c.IsTouching(collider)) return true;
        return false;
    }

    /// <summary>The colliders of other bodies in contact with this body's colliders.</summary>
    public int GetContacts(List<Collider2D> results)
    {
        var before = results.Count;
        foreach (var c in _colliders) c.GetContacts(results);
        return results.Count - before;
    }

    internal override void OnObjectActivated()
    {
        if (Host is null) return;
        PhysicsWorld.Of(Host).AddBody(this);
    }

    internal override void OnObjectDeactivated() => World?.RemoveBody(this, destroyed: false);

    internal override void BeforeObjectDestroyed(bool wasActive) => World?.RemoveBody(this, destroyed: true);

    protected internal override void OnTransformParentChanged() => World?.BodyReparented(this);

    /// <summary>The pose as the transform has it: position and rotation, no scale.</summary>
    private Matrix3x2 PoseMatrix() =>
        Matrix3x2.CreateRotation(Transform.Rotation * AetherConvert.DegToRad) * Matrix3x2.CreateTranslation(Transform.Position);

    /// <summary>True when the transform has not moved since the body last wrote it.</summary>
    private bool IsSynced => ChainStamp() == _poseStamp;

    internal void CreateBody(PhysicsWorld world)
    {
        World = world;
        var t = Transform;
        var body = world.World.CreateBody(t.Position.ToAether(), t.Rotation * AetherConvert.DegToRad, ToAether(_bodyType));
        body.Tag = this;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.IgnoreGravity = _gravityScale != 1f;
        body.FixedRotation = _freezeRotation;
        body.SleepingAllowed = _canSleep;
        body.IsBullet = _collisionDetection == CollisionDetectionMode2D.Continuous;
        body.Enabled = _simulated;
        Body = body;
        _bodyScale = t.LossyScale;
        RecordPose();
    }

    internal void DestroyBody()
    {
        if (Body is null) return;
        World!.World.Remove(Body);
        Body = null;
        _colliders.Clear();
        _hasMoveTarget = false;
    }

    internal void ColliderAttached(Collider2D collider)
    {
        if (!_colliders.Contains(collider)) _colliders.Add(collider);
        MarkMassDirty();
    }

    internal void ColliderDetached(Collider2D collider)
    {
        _colliders.Remove(collider);
        MarkMassDirty();
    }

    internal void ShapesChanged()
    {
        _proxiesDirty = true;
        MarkMassDirty();
    }

    private void MarkMassDirty()
    {
        _massDirty = true;
        World?.NoteMassDirty(this);
    }

    internal void ApplyMassIfDirty()
    {
        // A body being destroyed may still hold fixtures of children already gone; its mass no longer matters.
        if (!_massDirty || Body is null || World is null || World.World.IsLocked || GameObject.IsBeingDestroyed) return;
        _massDirty = false;
        var body = Body;
        body.ResetMassData();
        if (body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        if (_explicitMass <= 0 && _explicitInertia <= 0 && !_hasExplicitCenter) return;
        var autoMass = body.Mass;
        var autoCenter = body.LocalCenter;
        var autoInertia = body.Inertia - (autoMass * ((autoCenter.X * autoCenter.X) + (autoCenter.Y * autoCenter.Y)));
        var mass = _explicitMass > 0 ? _explicitMass : autoMass;
        var center = _hasExplicitCenter ? _explicitCenter.ToAether() : autoCenter;
        var inertia = _explicitInertia > 0 ? _explicitInertia : autoInertia * (autoMass > 0 ? mass / autoMass : 1f);
        body.Mass = mass;
        body.LocalCenter = center;
        if (inertia > 0) body.Inertia = inertia + (mass * ((center.X * center.X) + (center.Y * center.Y)));
    }

    /// <summary>Before a step: a transform moved by code since the last write places the body there.</summary>
    internal void FollowTransform()
    {
        if (ChainStamp() != _poseStamp) TeleportFromTransform();
    }

    /// <summary>Brings this body's colliders up to date when anything below the body moved since the last record.</summary>
    internal void RefreshColliders()
    {
        if (Transform.SubtreeVersion == _recordedSubtree) return;
        // Index loop: a collider whose shape kind changed is re-added at the end of the list.
        for (var i = 0; i < _colliders.Count; i++) _colliders[i].Refresh();
    }

    internal void RecordSubtree() => _recordedSubtree = Transform.SubtreeVersion;

    /// <summary>After fixtures changed shape in place, the broad phase needs their new boxes.</summary>
    internal void RefreshProxies()
    {
        if (!_proxiesDirty || Body is null) return;
        _proxiesDirty = false;
        var p = Body.Position;
        Body.SetTransformIgnoreContacts(ref p, Body.Rotation);
    }

    /// <summary>The library applies gravity fully or not at all; other scales are applied here as a force.</summary>
    internal void ApplyScaledGravity(AVector2 gravity)
    {
        if (_gravityScale == 1f || _gravityScale == 0f || Body is null) return;
        if (Body.BodyType != nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic) return;
        Body.ApplyForce(gravity * (_gravityScale * Body.Mass), Body.WorldCenter);
    }

    internal void PrepareMove(float dt)
    {
        if (_hasMoveTarget && Body is not null) ApplyMove(dt);
    }

    private void ApplyMove(float dt)
    {
        _hasMoveTarget = false;
        var body = Body!;
        var targetAngle = _moveRotates ? _moveRotation * AetherConvert.DegToRad : body.Rotation;
        _moveRotates = false;
        // Velocities that carry the centre of mass and the angle to the target pose in exactly one step.
        var q = nkast.Aether.Physics2D.Common.Complex.FromAngle(targetAngle);
        var local = body.LocalCenter;
        var targetCenter = _movePosition.ToAether() + nkast.Aether.Physics2D.Common.Complex.Multiply(ref local, ref q);
        _velocityBeforeMove = body.LinearVelocity;
        _angularBeforeMove = body.AngularVelocity;
        body.LinearVelocity = (targetCenter - body.WorldCenter) * (1f / dt);
        body.AngularVelocity = (targetAngle - body.Rotation) / dt;
        _moveInProgress = true;
    }

    /// <summary>After the step of a move: a kinematic body stops there, a dynamic one keeps its own velocity.</summary>
    internal void FinishMove()
    {
        if (!_moveInProgress || Body is null) return;
        _moveInProgress = false;
        var kinematic = Body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic;
        Body.LinearVelocity = kinematic ? AVector2.Zero : _velocityBeforeMove;
        Body.AngularVelocity = kinematic ? 0f : _angularBeforeMove;
    }

    internal bool MoveInProgress => _moveInProgress;

    internal void TeleportFromTransform()
    {
        if (Body is null) return;
        var t = Transform;
        var scale = t.LossyScale;
        if (scale != _bodyScale)
        {
            // The body's own scale is baked into its fixtures.
            _bodyScale = scale;
            foreach (var c in _colliders.ToArray()) c.Refresh(force: true);
        }
        var p = t.Position.ToAether();
        Body.SetTransformIgnoreContacts(ref p, t.Rotation * AetherConvert.DegToRad);
        _proxiesDirty = false;
        RecordPose();
    }

    /// <summary>After a step: write the body's pose to the transform when it moved.</summary>
    internal void WriteBack()
    {
        var body = Body!;
        if (body.BodyType == nkast.Aether.Physics2D.Dynamics.BodyType.Static || !body.Enabled) return;
        var p = body.Position;
        var r = body.Rotation;
        // A parent body's write moves this transform too, so an unmoved body may still need writing.
        if (p == _writtenPosition && r == _writtenRotation && ChainStamp() == _poseStamp) return;
        var t = Transform;
        if (t.Parent is null)
        {
            t.SetLocalRaw(p.ToNumerics(), r * AetherConvert.RadToDeg, t.LocalScale);
        }
        else
        {
            t.Position = p.ToNumerics();
            t.Rotation = r * AetherConvert.RadToDeg;
        }
        RecordPose();
    }

    private void RecordPose()
    {
        _writtenPosition = Body!.Position;
        _writtenRotation = Body.Rotation;
        _poseStamp = ChainStamp();
    }

    private int ChainStamp()
    {
        var sum = 0;
        for (var t = Transform; t is not null; t = t.Parent)
            sum = unchecked(sum + t.LocalVersion + 1);
        return sum;
    }

    private static BodyType ToAether(RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
