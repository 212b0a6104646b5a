/*
 * Holds a colour as four floats and derives new colours from it, leaving the original unchanged.
 * Shade clamps its colour results and Lerp its factor, while the constructor, WithAlpha and Fade
 * take values outside 0 … 1 as given.
 */
namespace Korvalin.ContentGen.Drawing;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0 … 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length is not (6 or 8))
        {
            throw new ArgumentException($"Bad colour '{hex}'.", nameof(hex));
        }

        // Reads two hex digits per channel: in "#ff8000", Channel(1) is "80", so 128 / 255 ≈
        // 0.502. Letters such as "zz" pass the length check and fail here with a FormatException.
        float Channel(int i) => Convert.ToInt32(s.Substring(i * 2, 2), 16) / 255f;
        return new Rgba(Channel(0), Channel(1), Channel(2), s.Length == 8 ? Channel(3) : 1f);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Multiplies the present alpha where WithAlpha replaces it: 0.5 faded by 0.5 is 0.25.
    /// </summary>
    public Rgba Fade(float factor) => this with { A = A * factor };

    /// <summary>Scales the colour channels; above 1 brightens, below 1 darkens.</summary>
    public Rgba Shade(float factor) => new(Math.Clamp(R * factor, 0, 1), Math.Clamp(G * factor, 0, 1), Math.Clamp(B * factor, 0, 1), A);

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    public Rgba Mix(Rgba other, float t) => Lerp(this, other, t);
}
