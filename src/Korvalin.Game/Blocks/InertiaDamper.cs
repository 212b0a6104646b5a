using Korvalin.Engine.Content;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Brakes its segment through drag when engaged.</summary>
public class InertiaDamper : Block
{
    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public string InputName = "Idle";

    public SpriteRenderer? SpriteRenderer;

    public override void Initialize() => base.Initialize();

    public override void Destroy() => base.Destroy();
}
