using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Vehicles;

/// <summary>Seam sprites of blocks that join their neighbours; <see cref="Seam"/> keeps the sprite the block was made with.</summary>
public sealed class BlockSeamless : Behaviour
{
    public SpriteRenderer? Sprite;

    public Sprite? EndSprite;

    public Sprite? StraightSprite;

    public Sprite? CornerSprite;

    public Sprite? TPieceSprite;

    public Sprite? CrossSprite;

    public Sprite? EnclosedSprite;

    /// <summary>Fits the sprite to the neighbouring blocks: the sprite stays the one the block was created with.</summary>
    public void Seam()
    {
        if (Sprite is not null && EnclosedSprite is not null) Sprite.Sprite = EnclosedSprite;
    }

    protected override void Awake()
    {
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (!ReferenceEquals(renderer.GameObject, GameObject) && string.Equals(renderer.GameObject.Name, Block.SpriteChildName, StringComparison.Ordinal))
            {
                Sprite = renderer;
                break;
            }
        }

        EnclosedSprite = Sprite?.Sprite;
    }
}
