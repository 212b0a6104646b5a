using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// Drives a sliding head along its axis: extended while the key P is held on the owner's machine, retracted
/// otherwise. The head is its own body on a slide joint whose end stops are the stroke.
/// </summary>
public class Piston : Block
{
    private float _jointOrigin;

    public const Key ExtendKey = Key.P;

    /// <summary>The shortest stroke the spring works with, so a template range of 0 cannot divide by zero.</summary>
    public const float MinStroke = 0.05f;

    public SpriteRenderer? SpriteRenderer;

    public float Range = 1;

    public Vector2 RangeRange = new(1, 5);

    public float Force = 100;

    /// <summary>The sliding head.</summary>
    public Transform? Head;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public bool IsOn { get; private set; }

    public Rigidbody2D? HeadRb { get; private set; }

    /// <summary>The slide that keeps the head on the piston's axis, between its end stops.</summary>
    public SliderJoint2D? HeadJoint { get; private set; }

    /// <summary>How far the head is out along the axis, in units.</summary>
    public float Extension => Head is null ? 0 : Transform.InverseTransformPoint(Head.Position).Y;

    private float Stroke => MathF.Max(Range, MinStroke);

    public override void Initialize()
    {
        base.Initialize();
        SpriteRenderer ??= BlockParts.FindChildRenderer(this, SpriteChildName);
        if (Head is null) return;
        HeadRb = Head.GameObject.GetComponent<Rigidbody2D>() ?? Head.GameObject.AddComponent<Rigidbody2D>();
        HeadRb.CollisionDetection = CollisionDetectionMode2D.Continuous;
        HeadRb.GravityScale = 0;
        HeadRb.Drag = 0.1f;
        HeadRb.AngularDrag = 0.1f;
        InitializeJoint();
    }

    /// <summary>Puts the head back on the axis and slides it along the current segment's body (again after a split).</summary>
    public void InitializeJoint()
    {
        if (Head is null || HeadRb is null || Segment?.Rb is not { } body) return;
        var y = Math.Clamp(Extension, 0, Stroke);
        Project(y);
        HeadJoint ??= Head.GameObject.AddComponent<SliderJoint2D>();
        HeadJoint.ConnectedBody = body;
        HeadJoint.EnableCollision = false;
        HeadJoint.Angle = AxisAngleIn(body);
        HeadJoint.UseLimits = true;

        // Limits count from where the joint is made, which is the head's pose now.
        _jointOrigin = y;
        ApplyStops();
    }

    protected override void PhysicsUpdate()
    {
        if (Head is null || HeadRb is null) return;
        if (HeadJoint is null || HeadJoint.IsDestroyed || !ReferenceEquals(HeadJoint.ConnectedBody, Segment?.Rb))
        {
            HeadJoint = null;
            InitializeJoint();
        }

        ApplyStops();

        // Only the owner's keyboard drives the piston, and not while the player is typing.
        IsOn = IsOwnedByLocalPlayer && BlockParts.IsKeyHeld(Host, ExtendKey);
        if (SpriteRenderer is not null && (IsOn ? OnSprite : OffSprite) is { } sprite) SpriteRenderer.Sprite = sprite;

        var target = Transform.Position + (IsOn ? Transform.Up * Range : Vector2.Zero);
        HeadRb.AddForce(Force * (target - HeadRb.Position) / Stroke);
    }

    /// <summary>The end stops: retracted at the block, extended one stroke out (the stroke may be tuned in flight).</summary>
    private void ApplyStops()
    {
        if (HeadJoint is null) return;
        HeadJoint.LowerTranslation = -_jointOrigin;
        HeadJoint.UpperTranslation = Stroke - _jointOrigin;
    }

    /// <summary>Places the head body on the axis at <paramref name="y"/>, turned like the block.</summary>
    private void Project(float y)
    {
        if (HeadRb is null) return;
        HeadRb.Position = Transform.TransformPoint(new Vector2(0, y));
        HeadRb.Rotation = Transform.Rotation;
        HeadRb.Velocity = Segment?.Rb?.Velocity ?? Vector2.Zero;
        HeadRb.AngularVelocity = 0;
    }

    /// <summary>The block's up direction in <paramref name="body"/>'s frame, degrees from its right.</summary>
    private float AxisAngleIn(Rigidbody2D body)
    {
        var up = Transform.Up;
        var local = Vector2.Transform(up, Matrix3x2.CreateRotation(-body.Rotation * MathF.PI / 180f));
        return MathF.Atan2(local.Y, local.X) * 180f / MathF.PI;
    }
}
