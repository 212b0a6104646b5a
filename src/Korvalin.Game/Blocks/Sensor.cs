using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Casts a ray and publishes whether it hits something as the channel "Laser Sensor " + id.</summary>
public class Sensor : Block
{
    public const string ChannelPrefix = "Laser Sensor ";

    public static readonly Color TriggeredColor = new(1, 0.2f, 0.2f, 1);

    public static readonly Color IdleColor = new(0.4f, 0.4f, 0.4f, 1);

    private readonly List<Collider2D> _inside = [];

    public SpriteRenderer? SpriteRenderer;

    public LineRenderer? LineRenderer;

    public float Range = 5;

    public Vector2 RangeRange = new(0.5f, 20);

    public Transform? Hardpoint;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public int Id;

    public bool IsTriggered { get; private set; }

    /// <summary>False for a sensor without a hardpoint: it never senses anything.</summary>
    public bool IsWorking => Hardpoint is not null;

    /// <summary>The channel this sensor drives.</summary>
    public string ChannelName => ChannelPrefix + Id.ToString(CultureInfo.InvariantCulture);

    public override void Initialize()
    {
        base.Initialize();
        SpriteRenderer ??= BlockParts.FindChildRenderer(this, SpriteChildName);
        if (Hardpoint is null)
        {
            BlockParts.WarnMissingHardpoint(this);
            return;
        }

        LineRenderer ??= Hardpoint.GameObject.GetComponent<LineRenderer>();
        if (LineRenderer is not null)
        {
            LineRenderer.UseWorldSpace = false;
            LineRenderer.PositionCount = 2;
            LineRenderer.SetPosition(0, Vector2.Zero);
            LineRenderer.SetPosition(1, new Vector2(0, Range));
        }

        UpdateLineRenderer();
    }

    /// <summary>Colours the beam by the state while it is shown.</summary>
    public void UpdateLineRenderer()
    {
        if (LineRenderer is not { Enabled: true } line) return;
        var color = IsTriggered ? TriggeredColor : IdleColor;
        line.SetColors(color, color);
    }

    /// <summary>Shows or hides the beam.</summary>
    public override void OnPress()
    {
        if (LineRenderer is null) return;
        LineRenderer.Enabled = !LineRenderer.Enabled;
        UpdateLineRenderer();
    }

    /// <summary>A lost sensor publishes false, so nothing stays switched on by a sensor that is gone.</summary>
    public override void Destroy()
    {
        if (!IsActive) return;
        base.Destroy();
        IsTriggered = false;
        if (Owner is { IsLocal: true } owner) owner.SetInput(ChannelName, false);
    }

    /// <summary>Casts the ray now and sets <see cref="IsTriggered"/>.</summary>
    public bool Sense()
    {
        if (Hardpoint is null || Host is null) return false;
        var origin = Hardpoint.Position;
        var world = PhysicsWorld.Of(Host);
        var hit = world.Raycast(origin, Hardpoint.Up, Range) is not null;

        // A ray does not see a body it starts in, but a sensor buried in another block is blocked all the same.
        if (!hit)
        {
            _inside.Clear();
            world.OverlapPoint(origin, ContactFilter2D.Layers(Physics2D.DefaultRaycastLayers, false), _inside);
            foreach (var collider in _inside)
            {
                if (collider.GetComponentInParent<Block>() != this) hit = true;
            }
        }

        IsTriggered = hit;
        return hit;
    }

    protected override void PhysicsUpdate()
    {
        if (Hardpoint is null) return;
        Sense();
        if (SpriteRenderer is not null && (IsTriggered ? OnSprite : OffSprite) is { } sprite) SpriteRenderer.Sprite = sprite;
        UpdateLineRenderer();
    }

    protected override void EditorInitialize() => Id = Numbering.NextFree(this, Id, other => other is Sensor);
}
