using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Drives a sliding head along its axis.</summary>
public class Piston : Block
{
    public SpriteRenderer? SpriteRenderer;

    public float Range = 1;

    public Vector2 RangeRange = new(1, 5);

    public float Force = 100;

    /// <summary>The sliding head.</summary>
    public Transform? Head;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public bool IsOn { get; set; }

    public Rigidbody2D? HeadRb { get; private set; }

    public override void Initialize() => base.Initialize();
}
