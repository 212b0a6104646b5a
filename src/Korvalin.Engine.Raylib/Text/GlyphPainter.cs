/*
 * Turns laid-out glyphs and their underline or strikethrough lines into quads that MeshPainter
 * submits. Draw works in layout units: it places each glyph on its baseline, slants it if italic,
 * and only then maps the corners to the screen, so one path serves flat, rotated and scaled text.
 * The transform also decides which font face is requested. No state outlives a call.
 */
using System.Numerics;
using Korvalin.Engine.Raylib.UI;
using Korvalin.Engine.UI;
using Raylib_cs;
using EngineColor = Korvalin.Engine.Maths.Color;

namespace Korvalin.Engine.Raylib.Text;

/// <summary>Draws laid-out text through any affine placement (rotation, scale, world-space canvases) as textured quads.</summary>
public static class GlyphPainter
{
    private const float ItalicSlant = 0.2f;

    public static Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    /// <summary>
    /// Draws every glyph of <paramref name="layout"/> with <paramref name="origin"/> as the layout's top-left in local space,
    /// mapped to the screen by <paramref name="toScreen"/>. Glyphs wholly outside <paramref name="clip"/> (screen) are skipped.
    /// </summary>
    public static void Draw(FontLibrary fonts, TextLayout layout, Vector2 origin, Matrix3x2 toScreen, EngineColor baseColor, float alpha, Rectangle? clip)
    {
        // The root of the determinant is the mean linear scale: doubling both axes gives 4, so 2
        // pixels per unit. Abs admits mirrored transforms, and a collapsed one gives 0 and returns
        // before the divisions below.
        var pixelScale = MathF.Sqrt(MathF.Abs(toScreen.GetDeterminant()));
        if (pixelScale <= 0 || layout.Glyphs.Count == 0) return;
        FontFace? face = null;
        var faceBold = false;
        var faceSize = -1f;
        foreach (var glyph in layout.Glyphs)
        {
            var style = glyph.Style;
            var color = style.Resolve(baseColor);
            color = color with { A = color.A * alpha };
            if (color.A <= 0.002f) continue;
            var size = style.Size;
            // Neighbouring glyphs mostly share a style, so the face is looked up again only when
            // weight or size changes.
            if (face is null || faceBold != style.Bold || faceSize != size)
            {
                face = fonts.FaceFor(size * pixelScale, style.Bold);
                faceBold = style.Bold;
                faceSize = size;
            }
            var tint = ToRaylib(color);
            var top = origin.Y + glyph.Baseline - fonts.GetAscent(size);
            var x = origin.X + glyph.X;
            // A space or a character missing from the face draws no glyph but still reaches the
            // line code, which keeps an underline unbroken between words.
            if (glyph.Char != ' ' && face.TryGet(glyph.Char, out var g))
            {
                // Converts atlas pixels back to layout units: size 16 with a face of BaseSize 32
                // gives 0.5, and toScreen then enlarges the result again.
                var scale = size / face.BaseSize;
                var min = new Vector2(x + (g.Offset.X * scale), top + (g.Offset.Y * scale));
                var max = min + (new Vector2(g.Source.Width, g.Source.Height) * scale);
                var slant = style.Italic ? ItalicSlant : 0;
                var baseline = origin.Y + glyph.Baseline;
                // Shears around the baseline: a point 10 units above it moves 2 units right, one
                // below moves left, and the baseline itself stays put.
                Vector2 P(float px, float py) => Vector2.Transform(new Vector2(px + ((baseline - py) * slant), py), toScreen);
                var tl = P(min.X, min.Y);
                var tr = P(max.X, min.Y);
                var br = P(max.X, max.Y);
                var bl = P(min.X, max.Y);
                if (clip is { } c && !Overlaps(c, tl, tr, br, bl)) continue;
                var atlas = face.Atlas;
                var u0 = g.Source.X / atlas.Width;
                var v0 = g.Source.Y / atlas.Height;
                var u1 = (g.Source.X + g.Source.Width) / atlas.Width;
                var v1 = (g.Source.Y + g.Source.Height) / atlas.Height;
                MeshPainter.Quad(atlas.Id, tl, tr, br, bl, new Vector2(u0, v0), new Vector2(u1, v1), tint);
            }
            if (style.Underline || style.Strikethrough)
            {
                // 1 / pixelScale is one screen pixel in layout units, so lines survive shrinking:
                // size 20 at scale 0.5 takes 2 units, not 1.2.
                var thickness = MathF.Max(1 / pixelScale, size * 0.06f);
                var y = origin.Y + glyph.Baseline + (style.Underline ? size * 0.12f : -size * 0.28f);
                MeshPainter.Quad(Rlgl.GetTextureIdDefault(),
                    Vector2.Transform(new Vector2(x, y), toScreen), Vector2.Transform(new Vector2(x + glyph.Advance, y), toScreen),
                    Vector2.Transform(new Vector2(x + glyph.Advance, y + thickness), toScreen), Vector2.Transform(new Vector2(x, y + thickness), toScreen),
                    Vector2.Zero, Vector2.One, tint);
            }
        }
    }

    /// <summary>
    /// Compares the bounding box of the four corners, so a rotated quad just outside may pass, but
    /// one that touches the clip is kept.
    /// </summary>
    private static bool Overlaps(Rectangle clip, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return max.X >= clip.X && min.X <= clip.X + clip.Width && max.Y >= clip.Y && min.Y <= clip.Y + clip.Height;
    }
}
