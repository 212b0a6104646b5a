/*
 * Holds an image as a flat float array and composites shapes and other canvases onto it. Fill,
 * Erase and Clip sample a shape's distance at pixel centres and turn it into coverage from 0 to 1;
 * Fill passes that to Blend, while the other two scale the stored channels. Each call works on
 * what earlier ones left, so their order decides the picture. Get and ToBytes divide the alpha
 * back out, and SavePng encodes the bytes.
 */
using StbImageWriteSharp;

namespace Korvalin.ContentGen.Drawing;

/// <summary>
/// A small software raster: premultiplied float RGBA pixels, y pointing down, shapes
/// filled with analytic anti-aliasing from their distance fields.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Row by row, four values per pixel, so a pixel starts at ((y * Width) + x) * 4. A new canvas
    /// is all zeros, which is fully transparent.
    /// </summary>
    private readonly float[] _pixels;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Rgba colour, float softness = 0) => Fill(shape, (_, _) => colour, softness);

    /// <summary>Paints <paramref name="paint"/> over the shape; <paramref name="softness"/> widens the edge into a feather.</summary>
    public void Fill(Shape shape, Paint paint, float softness = 0)
    {
        var (minX, minY, maxX, maxY) = shape.Bounds;
        // Coverage reaches past the shape's edge by the softness, or by half a pixel when hard, so
        // the scanned area must be wider than the bounds.
        var pad = softness + 1;
        var x0 = Math.Max(0, (int)MathF.Floor(minX - pad));
        var y0 = Math.Max(0, (int)MathF.Floor(minY - pad));
        // A shape wholly off the canvas ends up with an empty range, and the loops do not run.
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + pad));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + pad));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                // Distances are measured at the pixel's centre, and the paint receives that same
                // point in canvas coordinates.
                var px = x + 0.5f;
                var py = y + 0.5f;
                var coverage = Coverage(shape.Distance(px, py), softness);
                if (coverage <= 0)
                {
                    continue;
                }

                Blend(x, y, paint(px, py), coverage);
            }
        }
    }

    /// <summary>Fills the shape as if the canvas repeated in both directions, for seamless tiles.</summary>
    public void FillWrapped(Shape shape, Rgba colour, float softness = 0)
    {
        // Nine copies, one canvas size apart. On a 64-wide canvas a circle at x = 62 with radius 5
        // overruns the right edge, and its copy at -2 fills columns 0 to 2.
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                Fill(shape.Offset(dx * Width, dy * Height), colour, softness);
            }
        }
    }

    /// <summary>Paints the whole canvas.</summary>
    public void FillAll(Paint paint)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                // Full coverage still respects the paint's own alpha, so a translucent paint mixes
                // with what is there.
                Blend(x, y, paint(x + 0.5f, y + 0.5f), 1);
            }
        }
    }

    /// <summary>Removes coverage of the shape (destination-out), e.g. to cut holes.</summary>
    public void Erase(Shape shape, float amount = 1, float softness = 0)
    {
        var (minX, minY, maxX, maxY) = shape.Bounds;
        var pad = softness + 1;
        var x0 = Math.Max(0, (int)MathF.Floor(minX - pad));
        var y0 = Math.Max(0, (int)MathF.Floor(minY - pad));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + pad));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + pad));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var coverage = Coverage(shape.Distance(x + 0.5f, y + 0.5f), softness) * amount;
                if (coverage <= 0)
                {
                    continue;
                }

                var i = ((y * Width) + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    // Colour is stored multiplied by alpha, so all four channels must shrink
                    // together; scaling alpha alone would brighten the colour that Get returns.
                    _pixels[i + c] *= 1 - coverage;
                }
            }
        }
    }

    /// <summary>Keeps only what lies inside the shape (anti-aliased mask).</summary>
    public void Clip(Shape shape)
    {
        // Visits the whole canvas, not just the shape's bounds, because the pixels outside are the
        // ones to clear.
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var keep = Coverage(shape.Distance(x + 0.5f, y + 0.5f), 0);
                var i = ((y * Width) + x) * 4;
                for (var c = 0; c < 4; c++)
                {
                    _pixels[i + c] *= keep;
                }
            }
        }
    }

    /// <summary>Draws another canvas over this one at an integer offset.</summary>
    public void Draw(Canvas source, int ox, int oy, float opacity = 1)
    {
        for (var y = 0; y < source.Height; y++)
        {
            var ty = y + oy;
            // Parts of the source that hang over the edge are skipped, so offsets may be negative.
            if (ty < 0 || ty >= Height)
            {
                continue;
            }

            for (var x = 0; x < source.Width; x++)
            {
                var tx = x + ox;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }

                var s = ((y * source.Width) + x) * 4;
                var d = ((ty * Width) + tx) * 4;
                var sa = source._pixels[s + 3] * opacity;
                for (var c = 0; c < 3; c++)
                {
                    // The source colour already contains its alpha, so only the opacity is applied
                    // here; multiplying by sa would darken soft edges.
                    _pixels[d + c] = (source._pixels[s + c] * opacity) + (_pixels[d + c] * (1 - sa));
                }

                _pixels[d + 3] = sa + (_pixels[d + 3] * (1 - sa));
            }
        }
    }

    /// <summary>A copy enlarged by a whole factor without smoothing, for looking at pixels.</summary>
    public Canvas Enlarged(int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        var result = new Canvas(Width * factor, Height * factor);
        for (var y = 0; y < result.Height; y++)
        {
            for (var x = 0; x < result.Width; x++)
            {
                // Integer division maps each factor by factor block to one source pixel, whose
                // four values are copied together.
                Array.Copy(_pixels, (((y / factor) * Width) + (x / factor)) * 4, result._pixels, ((y * result.Width) + x) * 4, 4);
            }
        }

        return result;
    }

    public Rgba Get(int x, int y)
    {
        // Expects x and y to lie on the canvas.
        var i = ((y * Width) + x) * 4;
        var a = _pixels[i + 3];
        return a <= 0 ? Rgba.Transparent : new Rgba(_pixels[i] / a, _pixels[i + 1] / a, _pixels[i + 2] / a, a);
    }

    /// <summary>Straight-alpha RGBA bytes, row 0 at the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (var p = 0; p < Width * Height; p++)
        {
            var i = p * 4;
            var a = Math.Clamp(_pixels[i + 3], 0, 1);
            for (var c = 0; c < 3; c++)
            {
                // Undoes the premultiplication: 0.25 stored with alpha 0.5 gives 0.5, which
                // becomes byte 128. Zero alpha gives black instead of a division by zero.
                var straight = a <= 0 ? 0 : _pixels[i + c] / a;
                bytes[i + c] = ToByte(straight);
            }

            bytes[i + 3] = ToByte(a);
        }

        return bytes;
    }

    public void SavePng(string path)
    {
        // The full path is taken first so that a bare file name also yields a directory.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The image is encoded into a neighbouring file and moved over the target only when
        // complete, so a failed encode leaves an existing picture as it was. The stream must be
        // closed before the move.
        var temporary = path + ".tmp";
        using (var stream = File.Create(temporary))
        {
            new ImageWriter().WritePng(ToBytes(), Width, Height, ColorComponents.RedGreenBlueAlpha, stream);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Coverage(float distance, float softness)
    {
        if (softness <= 0)
        {
            // A hard edge is a ramp one pixel wide: distance -0.5 gives 1, 0 gives 0.5 and 0.5
            // gives 0.
            return Math.Clamp(0.5f - distance, 0, 1);
        }

        // The feather spans the softness on both sides of the edge: with 4, distance 4 gives 0, 0
        // gives 0.5 and -4 gives 1. The next line smooths the ends of that ramp.
        var t = Math.Clamp((softness - distance) / (2 * softness), 0, 1);
        return t * t * (3 - (2 * t));
    }

    private void Blend(int x, int y, Rgba colour, float coverage)
    {
        var a = colour.A * coverage;
        if (a <= 0)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        // Source-over: the incoming colour is multiplied by its effective alpha here, and the old
        // pixel keeps the remainder.
        var keep = 1 - a;
        _pixels[i] = (colour.R * a) + (_pixels[i] * keep);
        _pixels[i + 1] = (colour.G * a) + (_pixels[i + 1] * keep);
        _pixels[i + 2] = (colour.B * a) + (_pixels[i + 2] * keep);
        _pixels[i + 3] = a + (_pixels[i + 3] * keep);
    }
}
