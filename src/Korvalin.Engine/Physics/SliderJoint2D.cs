using Korvalin.Engine.Content;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// A slide: this body moves only along an axis fixed in the connected body, keeping their relative angle,
/// with optional travel limits and a motor.
/// </summary>
public sealed class SliderJoint2D : Joint2D
{
    [SerializeField] private float _angle;
    [SerializeField] private bool _useLimits;
    [SerializeField] private float _lowerTranslation;
    [SerializeField] private float _upperTranslation;
    [SerializeField] private bool _useMotor;
    [SerializeField] private float _motorSpeed;
    [SerializeField] private float _maxMotorForce = 10000f;

    /// <summary>Direction of travel in the connected body's frame, degrees (0: its right).</summary>
    public float Angle
    {
        get => _angle;
        set
        {
            _angle = value;
            MarkDirty();
        }
    }

    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            if (AetherJoint is PrismaticJoint p) p.LimitEnabled = value;
        }
    }

    /// <summary>Lowest travel along the axis from where the joint was made, units.</summary>
    public float LowerTranslation
    {
        get => _lowerTranslation;
        set
        {
            _lowerTranslation = value;
            ApplyLimits();
        }
    }

    public float UpperTranslation
    {
        get => _upperTranslation;
        set
        {
            _upperTranslation = value;
            ApplyLimits();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            if (AetherJoint is PrismaticJoint p) p.MotorEnabled = value;
        }
    }

    /// <summary>Target speed along the axis, units per second.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set
        {
            _motorSpeed = value;
            if (AetherJoint is PrismaticJoint p) p.MotorSpeed = value;
        }
    }

    public float MaxMotorForce
    {
        get => _maxMotorForce;
        set
        {
            _maxMotorForce = Math.Max(0, value);
            if (AetherJoint is PrismaticJoint p) p.MaxMotorForce = _maxMotorForce;
        }
    }

    /// <summary>Current travel along the axis.</summary>
    public float JointTranslation => AetherJoint is PrismaticJoint p ? p.JointTranslation : 0f;

    private void ApplyLimits()
    {
        if (AetherJoint is PrismaticJoint p) p.SetLimits(Math.Min(_lowerTranslation, _upperTranslation), Math.Max(_lowerTranslation, _upperTranslation));
    }

    private protected override Joint Create(Body own, Body other, AVector2 ownAnchor, AVector2 otherAnchor)
    {
        var a = _angle * AetherConvert.DegToRad;
        var axis = other.GetWorldVector(new AVector2(MathF.Cos(a), MathF.Sin(a)));
        var joint = new PrismaticJoint(other, own, otherAnchor, ownAnchor, axis, false)
        {
            MotorSpeed = _motorSpeed,
            MaxMotorForce = _maxMotorForce,
            MotorEnabled = _useMotor,
        };
        joint.SetLimits(Math.Min(_lowerTranslation, _upperTranslation), Math.Max(_lowerTranslation, _upperTranslation));
        joint.LimitEnabled = _useLimits;
        return joint;
    }
}
