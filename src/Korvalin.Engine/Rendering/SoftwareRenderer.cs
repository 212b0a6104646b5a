/*
 * Turns a camera's view into pixels in a texture's byte array. Render has the host's render system
 * build the draw list at the target's size, clears the target and passes the list to Rasterize,
 * which splits each command into triangles. DrawTriangle finds the covered pixels, mixes tint and
 * texture for each and has Blend combine the result with what is already there. There is no depth
 * test, so the order of the commands alone decides what ends up on top. No state is kept between
 * calls, and Rasterize on its own draws over whatever the target holds.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// Draws what a camera sees into a <see cref="Texture2D"/> on the CPU: textured, tinted triangles with alpha or
/// additive blending, in sorting order. Used for thumbnails and by tests; needs no window.
/// </summary>
public static class SoftwareRenderer
{
    /// <summary>Clears <paramref name="target"/> to the camera's background and draws its view into it.</summary>
    public static void Render(Camera camera, Texture2D target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        var host = camera.Host ?? throw new InvalidOperationException("Only a live camera can render.");
        var list = new DrawList();
        // The viewport is the target's own size, so the list's positions are already target
        // pixels. Building comes before clearing: if it throws, the target keeps its old image.
        RenderSystem.Of(host).BuildDrawList(camera, new Vector2(target.Width, target.Height), list);
        Clear(target, camera.BackgroundColor);
        Rasterize(list, target);
    }

    public static void Clear(Texture2D target, Color color)
    {
        target.Fill(color);
    }

    /// <summary>Draws a draw list whose positions are pixels of <paramref name="target"/> (y down).</summary>
    public static void Rasterize(DrawList list, Texture2D target)
    {
        var verts = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            var end = cmd.First + cmd.Count;
            if (cmd.Quads)
            {
                // Four vertices make a quad, cut along the diagonal from the first to the third.
                // Leftover vertices are skipped: First 8 and Count 6 draw 8 to 11 only.
                for (var i = cmd.First; i + 3 < end; i += 4)
                {
                    DrawTriangle(target, cmd.Texture, cmd.Blend, cmd.Repeat, verts[i], verts[i + 1], verts[i + 2]);
                    DrawTriangle(target, cmd.Texture, cmd.Blend, cmd.Repeat, verts[i], verts[i + 2], verts[i + 3]);
                }
                continue;
            }
            for (var i = cmd.First; i + 2 < end; i += 3)
                DrawTriangle(target, cmd.Texture, cmd.Blend, cmd.Repeat, verts[i], verts[i + 1], verts[i + 2]);
        }
        // Blend writes straight into the pixel array, so the change is announced once, after the
        // last command.
        target.MarkChanged();
    }

    private static void DrawTriangle(Texture2D target, Texture2D? texture, BlendMode blend, bool repeat, DrawVertex v0, DrawVertex v1, DrawVertex v2)
    {
        var area = Edge(v0.Position, v1.Position, v2.Position);
        // A zero area would be divided by below, and a non-finite one gives no usable weights.
        if (!float.IsFinite(area) || area == 0) return;
        // Either winding is drawn. Swapping whole vertices keeps colours and texture coordinates
        // with their corners, and the inside test can then expect positive values.
        if (area < 0)
        {
            (v1, v2) = (v2, v1);
            area = -area;
        }
        var min = Vector2.Min(v0.Position, Vector2.Min(v1.Position, v2.Position));
        var max = Vector2.Max(v0.Position, Vector2.Max(v1.Position, v2.Position));
        // Clipping to the target keeps Blend's index in range; a triangle wholly outside leaves an
        // empty loop.
        var x0 = Math.Max(0, (int)MathF.Floor(min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        var x1 = Math.Min(target.Width - 1, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(target.Height - 1, (int)MathF.Ceiling(max.Y));
        var tl0 = IsTopLeft(v1.Position, v2.Position);
        var tl1 = IsTopLeft(v2.Position, v0.Position);
        var tl2 = IsTopLeft(v0.Position, v1.Position);
        var pixels = target.Pixels;
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var w0 = Edge(v1.Position, v2.Position, p);
                var w1 = Edge(v2.Position, v0.Position, p);
                var w2 = Edge(v0.Position, v1.Position, p);
                if (!Inside(w0, tl0) || !Inside(w1, tl1) || !Inside(w2, tl2)) continue;
                var b0 = w0 / area;
                var b1 = w1 / area;
                // Taken as the remainder so that the three weights add up to one.
                var b2 = 1 - b0 - b1;
                var tint = Mix(v0.Color, v1.Color, v2.Color, b0, b1, b2);
                var src = texture is null ? tint : Sample(texture, (v0.Uv * b0) + (v1.Uv * b1) + (v2.Uv * b2), repeat) * tint;
                Blend(pixels, ((y * target.Width) + x) * 4, src, blend);
            }
        }
    }

    /// <summary>
    /// Signed area term of p against edge a→b. Computed from a canonical vertex order so the two triangles
    /// sharing an edge get exactly opposite values and cover each pixel on it once.
    /// </summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p)
    {
        if (a.X < b.X || (a.X == b.X && a.Y < b.Y))
            return ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        // Reversing an edge only flips the sign: for p (1,2), (0,0) to (4,0) gives 8 and (4,0) to
        // (0,0) gives -8.
        return -(((a.X - b.X) * (p.Y - b.Y)) - ((a.Y - b.Y) * (p.X - b.X)));
    }

    /// <summary>
    /// Decides which edges own a pixel centre lying exactly on them. With positive area and y down,
    /// these run downwards (the right side) or rightwards (the top). The neighbouring triangle
    /// walks a shared edge the other way, so just one of the two claims it.
    /// </summary>
    private static bool IsTopLeft(Vector2 a, Vector2 b)
    {
        var d = b - a;
        return d.Y > 0 || (d.Y == 0 && d.X > 0);
    }

    private static bool Inside(float w, bool topLeft) => w > 0 || (w == 0 && topLeft);

    private static Color Mix(Color a, Color b, Color c, float wa, float wb, float wc) =>
        new((a.R * wa) + (b.R * wb) + (c.R * wc), (a.G * wa) + (b.G * wb) + (c.G * wc), (a.B * wa) + (b.B * wb) + (c.B * wc), (a.A * wa) + (b.A * wb) + (c.A * wc));

    private static Color Sample(Texture2D t, Vector2 uv, bool repeat)
    {
        // Keeps the fraction only: 1.25 becomes 0.25 and -0.25 becomes 0.75.
        if (repeat) uv -= new Vector2(MathF.Floor(uv.X), MathF.Floor(uv.Y));
        if (t.PointFilter)
        {
            var x = Math.Clamp((int)MathF.Floor(uv.X * t.Width), 0, t.Width - 1);
            var y = Math.Clamp((int)MathF.Floor(uv.Y * t.Height), 0, t.Height - 1);
            return t.GetPixel(x, y);
        }
        // Texel centres sit at halves, hence the shift: u 0.5 on a width of 4 gives 1.5, an even
        // mix of texels 1 and 2.
        var fx = (uv.X * t.Width) - 0.5f;
        var fy = (uv.Y * t.Height) - 0.5f;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = fx - ix;
        var ty = fy - iy;
        var c00 = Texel(t, ix, iy, repeat);
        var c10 = Texel(t, ix + 1, iy, repeat);
        var c01 = Texel(t, ix, iy + 1, repeat);
        var c11 = Texel(t, ix + 1, iy + 1, repeat);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    /// <summary>
    /// The remainder keeps the sign of x in C#, so the width is added before the second one: at
    /// width 4, -1 wraps to 3. Without repeat, the edge texel is used again.
    /// </summary>
    private static Color Texel(Texture2D t, int x, int y, bool repeat) => repeat
        ? t.GetPixel(((x % t.Width) + t.Width) % t.Width, ((y % t.Height) + t.Height) % t.Height)
        : t.GetPixel(Math.Clamp(x, 0, t.Width - 1), Math.Clamp(y, 0, t.Height - 1));

    private static void Blend(byte[] pixels, int i, Color src, BlendMode mode)
    {
        var a = Mathf.Clamp01(src.A);
        // A fully transparent source leaves the pixel's bytes untouched.
        if (a <= 0) return;
        var dr = pixels[i] / 255f;
        var dg = pixels[i + 1] / 255f;
        var db = pixels[i + 2] / 255f;
        var da = pixels[i + 3] / 255f;
        // Source colour is not premultiplied, so both modes scale it by its alpha. Additive leaves
        // the old colour at full strength; otherwise it fades by the rest: half-transparent red
        // over opaque blue gives 0.5 red, 0.5 blue, alpha 1.
        Color result = mode == BlendMode.Additive
            ? new(dr + (src.R * a), dg + (src.G * a), db + (src.B * a), da + a)
            : new((src.R * a) + (dr * (1 - a)), (src.G * a) + (dg * (1 - a)), (src.B * a) + (db * (1 - a)), a + (da * (1 - a)));
        (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = result.ToBytes();
    }
}
