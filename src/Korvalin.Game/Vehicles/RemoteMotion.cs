using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Protocol;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// Where a remote segment is drawn: its owner's latest motion carried forward by its measured age (the centre of mass
/// along the velocity, the body turning at its angular velocity), plus a correction that takes the picture from where
/// the previous motion had it to the new one over a short time instead of in one jump.
/// </summary>
public sealed class RemoteMotion
{
    /// <summary>Longest time a motion is carried forward; past it the segment waits where the motion ended.</summary>
    public const double MaxExtrapolation = 1.0;

    /// <summary>Time constant of the correction's decay, in seconds.</summary>
    public const float CorrectionTime = 0.12f;

    /// <summary>Fastest the correction is taken back, in units per second, so a large one never jumps.</summary>
    public const float MaxCorrectionSpeed = 12f;

    public const float MaxRotationCorrectionSpeed = 360f;

    /// <summary>A correction beyond this (a jump of its owner) is not blended: the segment is placed at once.</summary>
    public const float SnapDistance = 12f;

    /// <summary>Longest time a change of velocity is carried forward: turns and burns last, but not for ever.</summary>
    public const float AccelerationHorizon = 0.5f;

    /// <summary>Two motions further apart than this say little about how the velocity is changing now.</summary>
    public const double MaxAccelerationGap = 0.5;

    private SegmentMotion _motion;
    private double _stamp;
    private Vector2 _acceleration;
    private Vector2 _correction;
    private float _rotationCorrection;

    public bool HasMotion { get; private set; }

    public ushort Tick { get; private set; }

    /// <summary>Centre of mass in the segment's own coordinates: velocities belong to it, positions to the segment's origin.</summary>
    public Vector2 LocalCenterOfMass { get; set; }

    public Vector2 Correction => _correction;

    /// <summary>
    /// Takes a newer motion, stamped <paramref name="stamp"/> on the shared clock; an older or repeated tick is refused
    /// (false). The correction keeps the picture at <paramref name="now"/> where the previous motion had it.
    /// </summary>
    public bool Accept(SegmentMotion motion, ushort tick, double stamp, double now)
    {
        if (HasMotion && !TickOrder.IsNewer(tick, Tick)) return false;
        if (HasMotion)
        {
            var (oldPosition, oldRotation) = Predict(now);
            _acceleration = EstimateAcceleration(_motion, _stamp, motion, stamp);
            (_motion, _stamp, Tick) = (motion, stamp, tick);
            var (position, rotation) = Target(now);
            _correction = oldPosition - position;
            _rotationCorrection = Mathf.DeltaAngle(rotation, oldRotation);
            if (_correction.Length() > SnapDistance) (_correction, _rotationCorrection) = (Vector2.Zero, 0);
            return true;
        }

        (_motion, _stamp, Tick, HasMotion) = (motion, stamp, tick, true);
        (_correction, _rotationCorrection, _acceleration) = (Vector2.Zero, 0, Vector2.Zero);
        return true;
    }

    /// <summary>Decays the correction by one step of <paramref name="step"/> seconds.</summary>
    public void Advance(float step)
    {
        var keep = MathF.Exp(-step / CorrectionTime);
        _correction = Shrink(_correction, keep, MaxCorrectionSpeed * step);
        var turned = _rotationCorrection * keep;
        var most = MaxRotationCorrectionSpeed * step;
        _rotationCorrection = MathF.Abs(_rotationCorrection - turned) > most ? _rotationCorrection - (MathF.Sign(_rotationCorrection) * most) : turned;
    }

    /// <summary>The pose to draw at <paramref name="now"/>: the target plus what is left of the correction.</summary>
    public (Vector2 Position, float Rotation) Predict(double now)
    {
        var (position, rotation) = Target(now);
        return (position + _correction, rotation + _rotationCorrection);
    }

    /// <summary>The motion carried forward to <paramref name="now"/>, without correction.</summary>
    public (Vector2 Position, float Rotation) Target(double now) => Carry(_motion, LocalCenterOfMass, (float)Math.Clamp(now - _stamp, 0, MaxExtrapolation), _acceleration);

    /// <summary>
    /// How the velocity changed between two motions, as of the later one: a thrust fixed to the body turns with it, so
    /// the change is turned on by half the gap's rotation. Motions too close or too far apart give none.
    /// </summary>
    public static Vector2 EstimateAcceleration(SegmentMotion previous, double previousStamp, SegmentMotion next, double nextStamp)
    {
        var gap = nextStamp - previousStamp;
        if (gap < 0.015 || gap > MaxAccelerationGap) return Vector2.Zero;
        var change = (next.Velocity - previous.Velocity) / (float)gap;
        return Mathf.Rotate(change, next.AngularVelocity * (float)gap / 2);
    }

    /// <summary>
    /// Where a segment in <paramref name="motion"/> is <paramref name="age"/> seconds later: the centre of mass moves on at
    /// the velocity, changing by <paramref name="acceleration"/> (which turns with the body) for at most
    /// <see cref="AccelerationHorizon"/> and never past a stop, while the body turns about it.
    /// </summary>
    public static (Vector2 Position, float Rotation) Carry(SegmentMotion motion, Vector2 localCenterOfMass, float age, Vector2 acceleration = default)
    {
        var rotation = motion.Rotation + (motion.AngularVelocity * age);
        var centre = motion.Position + Mathf.Rotate(localCenterOfMass, motion.Rotation) + (motion.Velocity * age) + Drift(motion, acceleration, age);
        return (centre - Mathf.Rotate(localCenterOfMass, rotation), rotation);
    }

    // The way a changing velocity adds over age seconds, the change held for ta seconds and then kept: with the change
    // turning at ω, ∫ v dt has the closed form below (complex numbers stand for turned vectors).
    private static Vector2 Drift(SegmentMotion motion, Vector2 acceleration, float age)
    {
        if (acceleration == Vector2.Zero || age <= 0) return Vector2.Zero;
        double ta = Math.Min(age, AccelerationHorizon);
        var along = Vector2.Dot(motion.Velocity, acceleration);
        if (along < 0) ta = Math.Min(ta, -along / acceleration.LengthSquared());
        var omega = motion.AngularVelocity * Math.PI / 180;
        if (Math.Abs(omega * ta) < 1e-3)
        {
            return acceleration * (float)((ta * age) - (ta * ta / 2));
        }

        var a = new System.Numerics.Complex(acceleration.X, acceleration.Y);
        var i = System.Numerics.Complex.ImaginaryOne;
        var turned = System.Numerics.Complex.Exp(i * omega * ta) - 1;
        var drift = a / (i * omega) * ((turned / (i * omega)) - ta + (turned * (age - ta)));
        return new Vector2((float)drift.Real, (float)drift.Imaginary);
    }

    private static Vector2 Shrink(Vector2 correction, float keep, float most)
    {
        var kept = correction * keep;
        var taken = (correction - kept).Length();
        if (taken <= most) return kept;
        var length = correction.Length();
        return length <= most ? Vector2.Zero : correction * ((length - most) / length);
    }
}
