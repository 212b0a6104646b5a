using Korvalin.Engine.Content;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Brakes its segment through drag while engaged: always, while idle (no move or turn channel on), or on its channel.</summary>
public class InertiaDamper : Block
{
    public const string AlwaysOnInput = "Always On";
    public const string IdleInput = "Idle";
    public const float EngagedDrag = 1.5f;
    public const float DisengagedDrag = 0.1f;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public string InputName = IdleInput;

    public SpriteRenderer? SpriteRenderer;

    /// <summary>Engaged on the last tick.</summary>
    public bool IsEngaged { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        SpriteRenderer ??= FindSprite();
    }

    public override void Destroy()
    {
        var segment = Segment;
        base.Destroy();

        // Lower than a segment that never had a damper: its loss is felt.
        if (segment is not null) segment.InertiaDamperDrag = 0;
    }

    protected override void PhysicsUpdate()
    {
        IsEngaged = InputName switch
        {
            AlwaysOnInput => true,
            IdleInput => Owner is not { } owner || !(owner.GetInputGroup(Player.MoveGroup) || owner.GetInputGroup(Player.TurnGroup)),
            _ => Owner is { } channelOwner && channelOwner.GetInput(InputName),
        };
        if (Segment is { } segment) segment.InertiaDamperDrag = IsEngaged ? EngagedDrag : DisengagedDrag;
        if (SpriteRenderer is { IsDestroyed: false } renderer) renderer.Sprite = IsEngaged ? OnSprite : OffSprite;
    }

    private SpriteRenderer? FindSprite()
    {
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (renderer.GameObject.Name == SpriteChildName) return renderer;
        }

        return null;
    }
}
