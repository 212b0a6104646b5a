using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Attracts or repels the magnets of other segments by pole.</summary>
public class Magnet : Block
{
    public SpriteRenderer? SpriteRenderer;

    public float Force = 100;

    public MagnetPole Pole;

    public Sprite? OffSprite;

    public bool IsOn { get; set; } = true;

    public Sprite? OnSprite { get; private set; }

    /// <summary>Every magnet in the scene as of the last <see cref="GetAllMagnets"/>.</summary>
    public static IReadOnlyList<Magnet> AllMagnets => SceneBlockList<Magnet>.Of(Host.CurrentOrNull)?.Items ?? [];

    public static IReadOnlyList<Magnet> GetAllMagnets() => SceneBlockList<Magnet>.Refresh(Host.CurrentOrNull);

    public override void Initialize()
    {
        base.Initialize();
        OnSprite = SpriteRenderer?.Sprite;
    }

    public override void OnPress()
    {
    }

    public override void Destroy() => base.Destroy();
}
