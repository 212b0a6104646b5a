using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Pulls toward a free dock nearby and welds the two segments together when they touch.</summary>
public class Dock : Block
{
    public SpriteRenderer? SpriteRenderer;

    public float Force = 100;

    public Sprite? ConnectedSprite;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public bool IsOn { get; set; } = true;

    public bool IsConnected { get; set; }

    public Dock? ConnectedDock { get; set; }

    /// <summary>Every dock in the scene, own and foreign, as of the last <see cref="GetAllDocks"/>.</summary>
    public static IReadOnlyList<Dock> AllDocks => SceneBlockList<Dock>.Of(Host.CurrentOrNull)?.Items ?? [];

    public static IReadOnlyList<Dock> GetAllDocks() => SceneBlockList<Dock>.Refresh(Host.CurrentOrNull);

    public override void Initialize() => base.Initialize();

    public override void OnPress()
    {
    }

    public override void Destroy() => base.Destroy();
}
