using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// Base of the joints between the <see cref="Rigidbody2D"/> on this object and <see cref="ConnectedBody"/>
/// (null: the world). The joint is made at the next push of transforms, in the poses the bodies have then.
/// </summary>
public abstract class Joint2D : Behaviour
{
    [SerializeField] private Rigidbody2D? _connectedBody;
    [SerializeField] private Vector2 _anchor;
    [SerializeField] private Vector2 _connectedAnchor;
    [SerializeField] private bool _autoConfigureConnectedAnchor = true;
    [SerializeField] private bool _enableCollision;
    [SerializeField] private float _breakForce = float.PositiveInfinity;

    private Joint? _joint;
    private bool _dirty = true;
    private bool _warnedNoBody;
    private bool _broken;
    private float _lastBreakForce;

    /// <summary>Raised after the step in which the joint broke; the joint then removes itself.</summary>
    public event Action<Joint2D, float>? Broke;

    internal PhysicsWorld? World { get; private set; }

    /// <summary>The body on this object.</summary>
    public Rigidbody2D? OwnBody => GameObject.GetComponent<Rigidbody2D>();

    /// <summary>The other body; null holds this body to the world.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value)) return;
            _connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>Anchor in this object's local space.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            MarkDirty();
        }
    }

    /// <summary>Anchor in the connected object's local space (world space without one).</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            _autoConfigureConnectedAnchor = false;
            MarkDirty();
        }
    }

    /// <summary>When true (the default) the connected anchor is the point where <see cref="Anchor"/> is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (_joint is not null) _joint.CollideConnected = value;
        }
    }

    /// <summary>Reaction force above which the joint breaks; infinite by default.</summary>
    public float BreakForce
    {
        get => _breakForce;
        set
        {
            _breakForce = value;
            if (_joint is not null) _joint.Breakpoint = ToBreakpoint(value);
        }
    }

    /// <summary>True while the joint holds in the physics world.</summary>
    public bool IsConnected => _joint is not null;

    /// <summary>The force the joint applied in the last step.</summary>
    public Vector2 ReactionForce => _joint is null || World is null ? Vector2.Zero : _joint.GetReactionForce(1f / Host!.Clock.FixedDeltaTime).ToNumerics();

    private protected Joint? AetherJoint => _joint;

    protected sealed override void OnEnable()
    {
        World = PhysicsWorld.Of(Host!);
        _dirty = true;
        World.AddJoint(this);
    }

    protected sealed override void OnDisable() => World?.RemoveJoint(this);

    private protected void MarkDirty()
    {
        _dirty = true;
        World?.MarkJointsDirty();
    }

    /// <summary>Makes the physics joint when it is missing or its settings changed.</summary>
    internal void EnsureCreated()
    {
        if (!_dirty && _joint is not null) return;
        if (World is null || !IsActiveAndEnabled || IsDestroyPending || _broken) return;
        var own = OwnBody?.Body;
        if (own is null)
        {
            if (!_warnedNoBody)
            {
                _warnedNoBody = true;
                Host?.Log.Warning($"[Physics] {GetType().Name} on '{GameObject.Name}' needs a Rigidbody2D on the same object.");
            }
            return;
        }
        Body other;
        if (_connectedBody is null) other = World.Ground;
        else if (_connectedBody.Body is null) return;
        else other = _connectedBody.Body;
        if (ReferenceEquals(own, other)) return;

        DestroyAetherJoint();
        _dirty = false;
        var anchorWorld = Transform.TransformPoint(_anchor).ToAether();
        var ownLocal = own.GetLocalPoint(anchorWorld);
        AVector2 otherLocal;
        if (_autoConfigureConnectedAnchor) otherLocal = other.GetLocalPoint(anchorWorld);
        else if (_connectedBody is null) otherLocal = other.GetLocalPoint(_connectedAnchor.ToAether());
        else otherLocal = other.GetLocalPoint(_connectedBody.Transform.TransformPoint(_connectedAnchor).ToAether());

        var joint = Create(own, other, ownLocal, otherLocal);
        joint.CollideConnected = _enableCollision;
        joint.Breakpoint = ToBreakpoint(_breakForce);
        joint.Broke += OnBroke;
        World.World.Add(joint);
        _joint = joint;
    }

    /// <summary>Builds the library joint between this body and the other, anchors in each body's frame.</summary>
    private protected abstract Joint Create(Body own, Body other, AVector2 ownAnchor, AVector2 otherAnchor);

    internal void DestroyAetherJoint()
    {
        if (_joint is null) return;
        _joint.Broke -= OnBroke;
        if (_joint.World is not null) World?.World.Remove(_joint);
        _joint = null;
        _dirty = true;
        World?.MarkJointsDirty();
    }

    /// <summary>The connected body is gone: the joint goes too instead of holding to nothing.</summary>
    internal void PartnerDestroyed()
    {
        _connectedBody = null;
        Destroy(this);
    }

    private void OnBroke(Joint joint, float force)
    {
        // Inside the step: only note it; the joint is removed and reported afterwards.
        _lastBreakForce = force;
        World?.JointBroke(this);
    }

    internal void HandleBreak()
    {
        DestroyAetherJoint();
        _broken = true;
        try { Broke?.Invoke(this, _lastBreakForce); }
        catch (Exception e) { Host?.Log.Exception(e, this); }
        Destroy(this);
    }

    private static float ToBreakpoint(float force) => float.IsFinite(force) && force >= 0 ? force : float.MaxValue;
}
