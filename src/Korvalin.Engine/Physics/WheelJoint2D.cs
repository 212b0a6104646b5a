using Korvalin.Engine.Content;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// A wheel: this body turns freely about its anchor and rides a sprung suspension along an axis fixed in the
/// connected body (the chassis), with an optional motor.
/// </summary>
public sealed class WheelJoint2D : Joint2D
{
    [SerializeField] private float _suspensionAngle = 90f;
    [SerializeField] private float _frequency = 2f;
    [SerializeField] private float _dampingRatio = 0.7f;
    [SerializeField] private bool _useMotor;
    [SerializeField] private float _motorSpeed;
    [SerializeField] private float _maxMotorTorque = 10000f;

    /// <summary>Direction of the suspension in the connected body's frame, degrees (90: its up).</summary>
    public float SuspensionAngle
    {
        get => _suspensionAngle;
        set
        {
            _suspensionAngle = value;
            MarkDirty();
        }
    }

    /// <summary>Suspension stiffness in hertz; 0 makes it rigid.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = Math.Max(0, value);
            if (AetherJoint is WheelJoint w) w.Frequency = _frequency;
        }
    }

    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = Math.Max(0, value);
            if (AetherJoint is WheelJoint w) w.DampingRatio = _dampingRatio;
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            if (AetherJoint is WheelJoint w) w.MotorEnabled = value;
        }
    }

    /// <summary>Target spin of the wheel relative to the chassis, degrees per second, counter-clockwise.</summary>
    public float MotorSpeed
    {
        get => _motorSpeed;
        set
        {
            _motorSpeed = value;
            if (AetherJoint is WheelJoint w) w.MotorSpeed = value * AetherConvert.DegToRad;
        }
    }

    public float MaxMotorTorque
    {
        get => _maxMotorTorque;
        set
        {
            _maxMotorTorque = Math.Max(0, value);
            if (AetherJoint is WheelJoint w) w.MaxMotorTorque = _maxMotorTorque;
        }
    }

    /// <summary>How far the wheel sits along the suspension axis from the connected anchor.</summary>
    public float JointTranslation => AetherJoint is WheelJoint w ? w.JointTranslation : 0f;

    private protected override Joint Create(Body own, Body other, AVector2 ownAnchor, AVector2 otherAnchor)
    {
        var a = _suspensionAngle * AetherConvert.DegToRad;
        var axis = other.GetWorldVector(new AVector2(MathF.Cos(a), MathF.Sin(a)));
        return new WheelJoint(other, own, ownAnchor, axis, false)
        {
            LocalAnchorA = otherAnchor,
            LocalAnchorB = ownAnchor,
            Frequency = _frequency,
            DampingRatio = _dampingRatio,
            MotorEnabled = _useMotor,
            MotorSpeed = _motorSpeed * AetherConvert.DegToRad,
            MaxMotorTorque = _maxMotorTorque,
        };
    }
}
