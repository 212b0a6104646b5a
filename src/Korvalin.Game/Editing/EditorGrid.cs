using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>The square build area centred on the origin: its size, its look, and whether a point lies inside it.</summary>
public sealed class EditorGrid : Behaviour
{
    /// <summary>Layer of the grid's drawing, left out of vehicle thumbnails.</summary>
    public const int GridLayer = 8;

    /// <summary>The build area in cells.</summary>
    public (int X, int Y) Size = (BlockCatalog.GridWidth, BlockCatalog.GridHeight);

    /// <summary>The area covered by filler tiles around the build area.</summary>
    public (int X, int Y) FillerSize = (51, 51);

    /// <summary>One filler tile (a one-cell sprite); when null a plain tile is made.</summary>
    public GameObject? Filler;

    /// <summary>The tiled sprite that draws the grid lines of the build area.</summary>
    public SpriteRenderer? Grid;

    public static EditorGrid? Instance => Host.CurrentOrNull?.Get<EditorGrid>();

    public int HalfX => Size.X / 2;

    public int HalfY => Size.Y / 2;

    /// <summary>True when the unrounded world position lies inside the build area (integer halves, edges included).</summary>
    public bool IsInGrid(Vector2 pos) =>
        Size.X / -2 <= pos.X && pos.X <= Size.X / 2 && Size.Y / -2 <= pos.Y && pos.Y <= Size.Y / 2;

    /// <summary>Builds the grid's look: the tiled grid sprite over the build area and filler tiles around it.</summary>
    public void Draw()
    {
        Grid ??= GetComponent<SpriteRenderer>();
        if (Grid is { } grid)
        {
            grid.DrawMode = SpriteDrawMode.Tiled;
            grid.Size = new Vector2(Size.X, Size.Y);
        }

        foreach (var child in Transform.Children.ToList()) DestroyImmediate(child.GameObject);

        var colour = Grid?.Color ?? Color.White;
        var sprite = Filler is null ? PlainTile(Host!) : null;
        var halfFillerX = FillerSize.X / 2;
        var halfFillerY = FillerSize.Y / 2;
        for (var i = -halfFillerX; i <= halfFillerX; i++)
        {
            for (var j = -halfFillerY; j <= halfFillerY; j++)
            {
                if (Math.Abs(i) <= HalfX && Math.Abs(j) <= HalfY) continue;
                var tile = Filler is { } template ? Instantiate(template, Transform) : NewTile(sprite!);
                tile.Transform.SetParent(Transform, false);
                tile.Transform.LocalPosition = new Vector2(i, j);
                tile.Transform.LocalRotation = 0;
                tile.Layer = GridLayer;
                if (tile.GetComponent<SpriteRenderer>() is { } renderer) renderer.Color = colour;
            }
        }
    }

    /// <summary>A one-cell texture with a thin frame: tiled over the build area it draws the grid lines.</summary>
    public static Sprite GridCellSprite(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        const int n = 32;
        var texture = new Texture2D(n, n) { PointFilter = true };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var edge = x == 0 || y == 0 || x == n - 1 || y == n - 1;
                texture.SetPixel(x, y, edge ? new Color(1, 1, 1, 0.55f) : new Color(1, 1, 1, 0.09f));
            }
        }

        return Sprite.Create(texture, n);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private static Sprite PlainTile(Host host)
    {
        var texture = new Texture2D(4, 4) { PointFilter = true };
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++) texture.SetPixel(x, y, Color.White);
        }

        return Sprite.Create(texture, 4);
    }

    private GameObject NewTile(Sprite sprite)
    {
        var tile = new GameObject("Filler", Host!);
        var renderer = tile.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = -100;
        return tile;
    }
}
