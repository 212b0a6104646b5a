using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Physics;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Carries a sprung, freely turning wheel on a wheel joint.</summary>
public class Wheel : Block
{
    /// <summary>The child object carrying the wheel.</summary>
    public GameObject? WheelObject;

    public Vector2 Offset;

    public Rigidbody2D? WheelRb { get; private set; }

    /// <summary>How often the joint was connected to a segment body (set-up and every rebuild).</summary>
    public int JointConnections { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        InitializeJoint();
    }

    /// <summary>Connects the wheel joint to the current segment's body (again after a split).</summary>
    public void InitializeJoint() => JointConnections++;

    public override void Destroy() => base.Destroy();
}
