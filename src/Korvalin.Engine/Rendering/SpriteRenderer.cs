using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform, tinted, optionally flipped, nine-sliced or tiled.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField]
    private Sprite? _sprite;

    [SerializeField]
    private SpriteDrawMode _drawMode = SpriteDrawMode.Simple;

    [SerializeField]
    private Vector2 _size = Vector2.One;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            ShapeChanged();
        }
    }

    public Color Color = Color.White;

    public bool FlipX;

    public bool FlipY;

    public SpriteDrawMode DrawMode
    {
        get => _drawMode;
        set
        {
            if (_drawMode == value) return;
            _drawMode = value;
            ShapeChanged();
        }
    }

    /// <summary>Drawn size in local units for sliced and tiled modes.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    public BlendMode Blend = BlendMode.Alpha;

    /// <summary>The local rectangle the sprite covers (pivot at the local origin).</summary>
    public Rect LocalRect
    {
        get
        {
            if (Sprite is null) return default;
            var size = DrawMode == SpriteDrawMode.Simple ? Sprite.Size : Size;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Rect? WorldBounds
    {
        get
        {
            if (Sprite is null) return null;
            // Most sprites of a room stand still between frames (or move with their vehicle once a frame), and culling
            // asks every one of thousands each frame: keep the box until the pose or what is drawn changes.
            var version = Transform.WorldVersion;
            var local = LocalRect;
            if (version != _boundsVersion || local != _boundsLocal)
            {
                _boundsVersion = version;
                _boundsLocal = local;
                _bounds = Bounds.OfLocalRect(Transform.LocalToWorld, local);
            }
            return _bounds;
        }
    }

    private int _boundsVersion = -1;
    private Rect _boundsLocal;
    private Rect _bounds;

    internal override void Emit(DrawList list, RenderSystem system)
    {
        if (Sprite is null || Color.A <= 0) return;
        var m = Transform.LocalToWorld;
        switch (DrawMode)
        {
            case SpriteDrawMode.Sliced when Sprite.Border != Vector4.Zero:
                EmitSliced(list, m);
                break;
            case SpriteDrawMode.Tiled:
                EmitTiled(list, m);
                break;
            default:
                EmitQuad(list, m, LocalRect, WholeUvs());
                break;
        }
    }

    private void EmitSliced(DrawList list, Matrix3x2 m)
    {
        var s = Sprite!;
        var r = LocalRect;
        var ppu = s.PixelsPerUnit;
        // Borders in units, shrunk together when the drawn size is smaller than both borders.
        float l = s.Border.X / ppu, b = s.Border.Y / ppu, rt = s.Border.Z / ppu, t = s.Border.W / ppu;
        var kx = l + rt > r.Width && l + rt > 0 ? r.Width / (l + rt) : 1;
        var ky = b + t > r.Height && b + t > 0 ? r.Height / (b + t) : 1;
        l *= kx;
        rt *= kx;
        b *= ky;
        t *= ky;
        Span<float> xs = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> ys = [r.Y, r.Y + b, r.YMax - t, r.YMax];
        var w = s.Rect.Width;
        var h = s.Rect.Height;
        Span<float> us = [0, s.Border.X / w, 1 - (s.Border.Z / w), 1];
        Span<float> vs = [0, s.Border.Y / h, 1 - (s.Border.W / h), 1];
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                EmitPiece(list, m, Rect.FromMinMax(new(xs[ix], ys[iy]), new(xs[ix + 1], ys[iy + 1])), Rect.FromMinMax(new(us[ix], vs[iy]), new(us[ix + 1], vs[iy + 1])));
            }
        }
    }

    private void EmitTiled(DrawList list, Matrix3x2 m)
    {
        var s = Sprite!;
        var r = LocalRect;
        var tile = s.Size;
        if (tile.X <= 0 || tile.Y <= 0) return;
        // Tiles start at the sprite's own pivot so that the pattern is anchored at the object's origin.
        var startX = -s.Pivot.X * tile.X;
        var startY = -s.Pivot.Y * tile.Y;
        var x0 = startX + (MathF.Floor((r.X - startX) / tile.X) * tile.X);
        var y0 = startY + (MathF.Floor((r.Y - startY) / tile.Y) * tile.Y);
        const int maxTiles = 4096;
        var count = 0;
        for (var y = y0; y < r.YMax && count < maxTiles; y += tile.Y)
        {
            for (var x = x0; x < r.XMax && count < maxTiles; x += tile.X, count++)
            {
                var minX = MathF.Max(x, r.X);
                var minY = MathF.Max(y, r.Y);
                var maxX = MathF.Min(x + tile.X, r.XMax);
                var maxY = MathF.Min(y + tile.Y, r.YMax);
                if (maxX <= minX || maxY <= minY) continue;
                var uv = Rect.FromMinMax(new((minX - x) / tile.X, (minY - y) / tile.Y), new((maxX - x) / tile.X, (maxY - y) / tile.Y));
                EmitPiece(list, m, Rect.FromMinMax(new(minX, minY), new(maxX, maxY)), uv);
            }
        }
    }

    /// <summary>
    /// One quad: <paramref name="local"/> in local units, <paramref name="uv"/> as fractions of the sprite
    /// with v going up (0 = bottom of the sprite), matching local y.
    /// </summary>
    private void EmitPiece(DrawList list, Matrix3x2 m, Rect local, Rect uv) => EmitQuad(list, m, local, Uvs(uv));

    private void EmitQuad(DrawList list, Matrix3x2 m, Rect local, in QuadUvs uvs)
    {
        list.AddQuad(Sprite!.Texture, Blend,
            Vector2.Transform(new(local.X, local.Y), m),
            Vector2.Transform(new(local.XMax, local.Y), m),
            Vector2.Transform(new(local.XMax, local.YMax), m),
            Vector2.Transform(new(local.X, local.YMax), m),
            uvs.A, uvs.B, uvs.C, uvs.D,
            Color);
    }

    /// <summary>The texture coordinates of a piece's corners, in the order of <see cref="EmitQuad"/>.</summary>
    private QuadUvs Uvs(Rect uv)
    {
        var s = Sprite!;
        var tex = s.Texture;
        // A flip mirrors the sampling, so the left corner of a piece reads from the right of the sprite.
        var u0 = FlipX ? 1 - uv.X : uv.X;
        var u1 = FlipX ? 1 - uv.XMax : uv.XMax;
        var v0 = FlipY ? 1 - uv.Y : uv.Y;
        var v1 = FlipY ? 1 - uv.YMax : uv.YMax;
        Vector2 Uv(float u, float v) => new((s.Rect.X + (u * s.Rect.Width)) / tex.Width, (s.Rect.Y + ((1 - v) * s.Rect.Height)) / tex.Height);
        return new QuadUvs(Uv(u0, v0), Uv(u1, v0), Uv(u1, v1), Uv(u0, v1));
    }

    /// <summary>The whole sprite's corners, kept while the sprite, its flips and its texture's size stay: most sprites draw every frame unchanged.</summary>
    private QuadUvs WholeUvs()
    {
        var s = Sprite!;
        if (!ReferenceEquals(s, _uvSprite) || FlipX != _uvFlipX || FlipY != _uvFlipY || s.Texture.Width != _uvWidth || s.Texture.Height != _uvHeight)
        {
            _uvs = Uvs(new Rect(0, 0, 1, 1));
            _uvSprite = s;
            _uvFlipX = FlipX;
            _uvFlipY = FlipY;
            _uvWidth = s.Texture.Width;
            _uvHeight = s.Texture.Height;
        }
        return _uvs;
    }

    private QuadUvs _uvs;
    private Sprite? _uvSprite;
    private bool _uvFlipX;
    private bool _uvFlipY;
    private int _uvWidth;
    private int _uvHeight;

    private readonly record struct QuadUvs(Vector2 A, Vector2 B, Vector2 C, Vector2 D);
}
