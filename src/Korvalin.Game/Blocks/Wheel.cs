using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Carries a sprung, freely turning wheel on a wheel joint.</summary>
public class Wheel : Block
{
    public const string TyreMaterialPath = "Tyre";

    /// <summary>The child object carrying the wheel.</summary>
    public GameObject? WheelObject;

    public Vector2 Offset;

    public Rigidbody2D? WheelRb { get; private set; }

    public WheelJoint2D? Joint { get; private set; }

    /// <summary>How often the joint was connected to a segment body (set-up and every rebuild).</summary>
    public int JointConnections { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        if (WheelObject is not null)
        {
            WheelRb = WheelObject.GetComponent<Rigidbody2D>() ?? WheelObject.AddComponent<Rigidbody2D>();
            WheelRb.Mass = 1;
            WheelRb.AngularDrag = 0.5f;
            WheelRb.Drag = 0.5f;
            WheelRb.GravityScale = 0;
            WheelRb.SharedMaterial = TyreMaterial(Host!);
            Joint = WheelObject.GetComponent<WheelJoint2D>() ?? WheelObject.AddComponent<WheelJoint2D>();
            Joint.DampingRatio = 0.7f;
            Joint.Frequency = 10;
            Joint.UseMotor = false;
            Joint.EnableCollision = false;
        }

        InitializeJoint();
    }

    /// <summary>Connects the wheel joint to the current segment's body (again after a split).</summary>
    public void InitializeJoint()
    {
        JointConnections++;
        if (Joint is null || WheelObject is null || Segment?.Rb is not { } body) return;
        Joint.ConnectedBody = body;
        Joint.Anchor = Vector2.Zero;
        Joint.ConnectedAnchor = body.Transform.InverseTransformPoint(WheelObject.Transform.Position);

        // The suspension runs along the block's up direction, whatever way the block is turned in its segment.
        Joint.SuspensionAngle = 90 + Transform.Rotation - body.Rotation;
    }

    public override void Destroy() => base.Destroy();

    private static PhysicsMaterial2D TyreMaterial(Host host)
    {
        if (host.Resources.Exists<PhysicsMaterial2D>(TyreMaterialPath) && host.Resources.Load<PhysicsMaterial2D>(TyreMaterialPath) is { } existing)
        {
            return existing;
        }

        var material = new PhysicsMaterial2D(TyreMaterialPath, 1f, 0f);
        host.Resources.Add(TyreMaterialPath, material);
        return material;
    }
}
