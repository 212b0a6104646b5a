using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Editing;

/// <summary>
/// Marks drawn over the build area (mirror lines, selection frames, the selection box): plain sprites on the
/// grid's layer, so they never show in a vehicle thumbnail and have no collision shape to be mistaken for a block.
/// </summary>
public static class EditorMarks
{
    /// <summary>Drawn above blocks (whose sprites sit around 10 to 20, raised by 10 while dragged).</summary>
    public const int SortingOrder = 60;

    /// <summary>A filled rectangle of <paramref name="size"/> world units centred at <paramref name="centre"/>.</summary>
    public static SpriteRenderer Rectangle(Host host, Transform parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        ArgumentNullException.ThrowIfNull(host);
        var go = new GameObject(name, host) { Layer = EditorGrid.GridLayer };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = centre;
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Plain(host);
        renderer.DrawMode = SpriteDrawMode.Sliced;
        renderer.Size = size;
        renderer.Color = color;
        renderer.SortingOrder = SortingOrder;
        return renderer;
    }

    /// <summary>A hollow frame of <paramref name="size"/> world units with an edge about a tenth of a cell wide.</summary>
    public static SpriteRenderer Frame(Host host, Transform parent, string name, Vector2 centre, Vector2 size, Color color)
    {
        var renderer = Rectangle(host, parent, name, centre, size, color);
        renderer.Sprite = FrameSprite(host);
        return renderer;
    }

    /// <summary>Moves and resizes a mark made by <see cref="Rectangle"/> or <see cref="Frame"/>.</summary>
    public static void Set(SpriteRenderer mark, Vector2 centre, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(mark);
        mark.Transform.Position = centre;
        mark.Size = size;
    }

    private static Sprite Plain(Host host) => host.Get<PlainSprite>()?.Sprite ?? Register(host, new PlainSprite(MakeSprite(false))).Sprite;

    private static Sprite FrameSprite(Host host) => host.Get<FrameMark>()?.Sprite ?? Register(host, new FrameMark(MakeSprite(true))).Sprite;

    private static T Register<T>(Host host, T value)
        where T : class
    {
        host.Register(value);
        return value;
    }

    private static Sprite MakeSprite(bool hollow)
    {
        const int n = 20;
        var texture = new Texture2D(n, n) { Name = hollow ? "Editor Mark Frame" : "Editor Mark" };
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var edge = x < 2 || y < 2 || x >= n - 2 || y >= n - 2;
                texture.SetPixel(x, y, !hollow || edge ? Color.White : Color.Clear);
            }
        }

        return new Sprite(texture, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), n, new Vector4(3, 3, 3, 3)) { Name = texture.Name };
    }

    private sealed record PlainSprite(Sprite Sprite);

    private sealed record FrameMark(Sprite Sprite);
}
