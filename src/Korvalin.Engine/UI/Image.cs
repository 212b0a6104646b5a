using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>A sprite (or a plain colour without one) drawn simple, nine-sliced, tiled or partly filled.</summary>
public class Image : Graphic, ILayoutSource
{
    private const int MaxTiles = 4096;

    [field: SerializeField] public Sprite? Sprite { get; set; }

    [field: SerializeField] public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle (simple and filled images).</summary>
    [field: SerializeField] public bool PreserveAspect { get; set; }

    /// <summary>Sliced images draw their centre part.</summary>
    [field: SerializeField] public bool FillCenter { get; set; } = true;

    [field: SerializeField] public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    [field: SerializeField] public float FillAmount { get; set; } = 1;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    [field: SerializeField] public int FillOrigin { get; set; }

    [field: SerializeField] public bool FillClockwise { get; set; } = true;

    /// <summary>Sprite pixels per canvas unit for borders and tiles (2 draws them at half size).</summary>
    [field: SerializeField] public float PixelsPerUnitMultiplier { get; set; } = 1;

    /// <summary>A sprite shown instead of <see cref="Sprite"/> (state sprites of controls).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public override Texture2D? MainTexture => ActiveSprite?.Texture;

    /// <summary>The sprite's size in canvas units (zero without a sprite).</summary>
    public Vector2 PreferredSize => ActiveSprite is { } s ? s.Rect.Size / Ppu : Vector2.Zero;

    public LayoutSizes GetLayoutSizes(int axis) => new(0, axis == 0 ? PreferredSize.X : PreferredSize.Y, 0);

    private float Ppu => PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        UiRect.Size = PreferredSize;
    }

    public override void PopulateMesh(UiMesh mesh, Rect rect, Color color)
    {
        var sprite = ActiveSprite;
        var (uvMin, uvMax) = UvRect(sprite);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                Sliced(mesh, rect, color, sprite, uvMin, uvMax);
                break;
            case ImageType.Tiled when sprite is not null:
                Tiled(mesh, rect, color, sprite, uvMin, uvMax);
                break;
            case ImageType.Filled:
                Filled(mesh, Fit(rect, sprite), color, uvMin, uvMax);
                break;
            default:
                mesh.AddQuad(Fit(rect, sprite).Min, Fit(rect, sprite).Max, uvMin, uvMax, color);
                break;
        }
    }

    private static (Vector2 Min, Vector2 Max) UvRect(Sprite? sprite)
    {
        if (sprite is null || sprite.Texture.Width == 0 || sprite.Texture.Height == 0) return (Vector2.Zero, Vector2.One);
        var size = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        return (sprite.Rect.Min / size, sprite.Rect.Max / size);
    }

    private Rect Fit(Rect rect, Sprite? sprite)
    {
        if (!PreserveAspect || sprite is null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var aspect = sprite.Rect.Width / sprite.Rect.Height;
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + ((rect.Width - w) / 2), rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + ((rect.Height - h) / 2), rect.Width, h);
    }

    private void Sliced(UiMesh mesh, Rect rect, Color color, Sprite sprite, Vector2 uvMin, Vector2 uvMax)
    {
        // Border is left, bottom, right, top in sprite pixels; our y runs down, so "top" is the first row band.
        var b = sprite.Border;
        var left = b.X / Ppu;
        var right = b.Z / Ppu;
        var top = b.W / Ppu;
        var bottom = b.Y / Ppu;
        // A rectangle smaller than its borders shrinks them in proportion rather than overlapping.
        var sx = left + right > rect.Width && left + right > 0 ? rect.Width / (left + right) : 1;
        var sy = top + bottom > rect.Height && top + bottom > 0 ? rect.Height / (top + bottom) : 1;
        left *= sx;
        right *= sx;
        top *= sy;
        bottom *= sy;
        float[] xs = [rect.X, rect.X + left, rect.XMax - right, rect.XMax];
        float[] ys = [rect.Y, rect.Y + top, rect.YMax - bottom, rect.YMax];
        var texSize = new Vector2(sprite.Texture.Width, sprite.Texture.Height);
        float[] us = [uvMin.X, uvMin.X + (b.X / texSize.X), uvMax.X - (b.Z / texSize.X), uvMax.X];
        float[] vs = [uvMin.Y, uvMin.Y + (b.W / texSize.Y), uvMax.Y - (b.Y / texSize.Y), uvMax.Y];
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                mesh.AddQuad(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]), color);
            }
        }
    }

    private void Tiled(UiMesh mesh, Rect rect, Color color, Sprite sprite, Vector2 uvMin, Vector2 uvMax)
    {
        var tile = sprite.Rect.Size / Ppu;
        if (tile.X <= 0 || tile.Y <= 0) return;
        var cols = (int)MathF.Ceiling(rect.Width / tile.X);
        var rows = (int)MathF.Ceiling(rect.Height / tile.Y);
        if ((long)cols * rows > MaxTiles)
        {
            // Too many tiles to be useful: stretch once instead of flooding the draw.
            mesh.AddQuad(rect.Min, rect.Max, uvMin, uvMax, color);
            return;
        }
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                var min = rect.Min + (new Vector2(c, r) * tile);
                var max = Vector2.Min(min + tile, rect.Max);
                var part = (max - min) / tile;
                mesh.AddQuad(min, max, uvMin, uvMin + ((uvMax - uvMin) * part), color);
            }
        }
    }

    private void Filled(UiMesh mesh, Rect rect, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        var amount = Math.Clamp(FillAmount, 0, 1);
        if (amount <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    var w = rect.Width * amount;
                    var du = (uvMax.X - uvMin.X) * amount;
                    if (FillOrigin == 1)
                        mesh.AddQuad(new Vector2(rect.XMax - w, rect.Y), rect.Max, new Vector2(uvMax.X - du, uvMin.Y), uvMax, color);
                    else
                        mesh.AddQuad(rect.Min, new Vector2(rect.X + w, rect.YMax), uvMin, new Vector2(uvMin.X + du, uvMax.Y), color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = rect.Height * amount;
                    var dv = (uvMax.Y - uvMin.Y) * amount;
                    if (FillOrigin == 1)
                        mesh.AddQuad(rect.Min, new Vector2(rect.XMax, rect.Y + h), uvMin, new Vector2(uvMax.X, uvMin.Y + dv), color);
                    else
                        mesh.AddQuad(new Vector2(rect.X, rect.YMax - h), rect.Max, new Vector2(uvMin.X, uvMax.Y - dv), uvMax, color);
                    break;
                }
            default:
                Radial(mesh, rect, color, uvMin, uvMax, amount);
                break;
        }
    }

    private void Radial(UiMesh mesh, Rect rect, Color color, Vector2 uvMin, Vector2 uvMax, float amount)
    {
        // Angles are measured on screen (y down) from the origin side; clockwise as the eye sees it is +angle here.
        var start = (((FillOrigin % 4) + 4) % 4) switch
        {
            0 => MathF.PI / 2,
            1 => 0,
            2 => -MathF.PI / 2,
            _ => MathF.PI,
        };
        var sweep = amount * MathF.Tau * (FillClockwise ? 1 : -1);
        // Work in a square of side 2 around the centre, so that each eighth of the fill ends on a corner or an edge
        // middle whatever the rectangle's shape, then stretch to the rectangle.
        var square = new Rect(-1, -1, 2, 2);
        Vector2 ToRect(Vector2 q) => rect.Center + (q * rect.Size / 2);
        Vector2 Uv(Vector2 p) => uvMin + ((uvMax - uvMin) * ((p - rect.Min) / rect.Size));
        var sign = FillClockwise ? 1 : -1;
        // The boundary is straight between corners, so the start, the corners inside the sweep and the end are exact.
        var angles = new List<float> { 0 };
        foreach (var corner in (Vector2[])[new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)])
        {
            var rel = ((MathF.Atan2(corner.Y, corner.X) - start) * sign) % MathF.Tau;
            if (rel < 0) rel += MathF.Tau;
            if (rel > 0 && rel < MathF.Abs(sweep)) angles.Add(rel);
        }
        angles.Sort();
        angles.Add(MathF.Abs(sweep));
        var centerIndex = mesh.AddVertex(rect.Center, Uv(rect.Center), color);
        var previous = -1;
        foreach (var rel in angles)
        {
            var a = start + (rel * sign);
            var p = ToRect(EdgePoint(square, new Vector2(MathF.Cos(a), MathF.Sin(a))));
            var index = mesh.AddVertex(p, Uv(p), color);
            if (previous >= 0) mesh.AddTriangle(centerIndex, previous, index);
            previous = index;
        }
    }

    private static Vector2 EdgePoint(Rect rect, Vector2 dir)
    {
        var half = rect.Size / 2;
        var tx = MathF.Abs(dir.X) > 1e-6f ? half.X / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? half.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return rect.Center + (dir * MathF.Min(tx, ty));
    }
}
