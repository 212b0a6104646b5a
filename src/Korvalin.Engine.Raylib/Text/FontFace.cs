using System.Numerics;
using Raylib_cs;

namespace Korvalin.Engine.Raylib.Text;

/// <summary>One font rasterised at one pixel size: its atlas and where each character sits in it.</summary>
public sealed class FontFace
{
    private readonly Dictionary<int, Glyph> _glyphs = [];

    /// <summary>A character's atlas rectangle (padding included), its offset from the line top and its advance, in atlas pixels.</summary>
    public readonly record struct Glyph(Rectangle Source, Vector2 Offset, float Advance);

    internal unsafe FontFace(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        var pad = font.GlyphPadding;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var info = font.Glyphs[i];
            var rec = font.Recs[i];
            var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad));
            var advance = info.AdvanceX != 0 ? info.AdvanceX : rec.Width;
            _glyphs[info.Value] = new Glyph(source, new Vector2(info.OffsetX - pad, info.OffsetY - pad), advance);
        }
    }

    public Font Font { get; }

    /// <summary>Pixel size the atlas was made at.</summary>
    public int BaseSize => Font.BaseSize;

    internal bool Owned { get; }

    public Texture2D Atlas => Font.Texture;

    /// <summary>The glyph for a character, falling back to '?' and then to nothing.</summary>
    public bool TryGet(int codepoint, out Glyph glyph) =>
        _glyphs.TryGetValue(codepoint, out glyph) || _glyphs.TryGetValue('?', out glyph);

    /// <summary>Advance of a character in atlas pixels (missing characters advance like '?').</summary>
    public float Advance(char c) => TryGet(c, out var g) ? g.Advance : BaseSize / 2f;
}
