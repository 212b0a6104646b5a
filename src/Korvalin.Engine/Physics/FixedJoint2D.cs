using Korvalin.Engine.Content;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>Welds two bodies together in the relative angle they have when the joint is made.</summary>
public sealed class FixedJoint2D : Joint2D
{
    [SerializeField] private float _frequency;
    [SerializeField] private float _dampingRatio;

    /// <summary>Springiness of the weld in hertz; 0 is rigid.</summary>
    public float Frequency
    {
        get => _frequency;
        set
        {
            _frequency = Math.Max(0, value);
            if (AetherJoint is WeldJoint w) w.FrequencyHz = _frequency;
        }
    }

    public float DampingRatio
    {
        get => _dampingRatio;
        set
        {
            _dampingRatio = Math.Max(0, value);
            if (AetherJoint is WeldJoint w) w.DampingRatio = _dampingRatio;
        }
    }

    private protected override Joint Create(Body own, Body other, AVector2 ownAnchor, AVector2 otherAnchor) =>
        new WeldJoint(own, other, ownAnchor, otherAnchor, false) { FrequencyHz = _frequency, DampingRatio = _dampingRatio };
}
