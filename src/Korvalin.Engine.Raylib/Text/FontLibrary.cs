using System.Buffers.Binary;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib.Text;

/// <summary>
/// The game's fonts (regular and bold) on the GPU. Each is rasterised lazily at a ladder of pixel sizes with bilinear
/// filtering; drawing picks the smallest size at least as large as the text appears on screen, so text stays crisp at
/// any scale. Metrics for layout come from one reference size scaled linearly, so measuring does not depend on which
/// atlas draws. Without the font files the window's built-in font is used. Create only after the window is open.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    private const int MetricSize = 64;
    private static readonly int[] Sizes = [12, 16, 20, 24, 28, 32, 40, 48, 64, 80, 96, 128];

    private readonly byte[]?[] _data = new byte[]?[2];
    private readonly Dictionary<(bool Bold, int Size), FontFace> _faces = [];
    private readonly FontFace?[] _metrics = new FontFace?[2];
    private readonly int[] _codepoints = BuildCodepoints();
    private readonly float _ascentRatio = 0.8f;
    private bool _disposed;

    public FontLibrary(Host host, string regular = "Fonts/DejaVuSans", string bold = "Fonts/DejaVuSans-Bold")
    {
        _data[0] = Load(host, regular);
        _data[1] = Load(host, bold) ?? _data[0];
        if (_data[0] is { } d && AscentRatio(d) is { } ratio) _ascentRatio = ratio;
        if (_data[0] is null) host.Log.Warning("[Fonts] " + regular + " is missing; using the built-in font.");
        _metrics[0] = Face(false, MetricSize);
        _metrics[1] = Face(true, MetricSize);
    }

    /// <summary>True when the TrueType fonts loaded (false: the built-in bitmap font stands in).</summary>
    public bool HasFonts => _data[0] is not null;

    private static byte[]? Load(Host host, string path) =>
        host.Resources.Exists<FontAsset>(path) ? host.Resources.Load<FontAsset>(path)?.Data : null;

    /// <summary>Latin-1 plus the punctuation, arrows and symbols the interface uses.</summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        for (var c = 0x2010; c <= 0x2027; c++) list.Add(c);
        list.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2264, 0x2265, 0x221E, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x25CF, 0x2713, 0x2715]);
        return [.. list];
    }

    /// <summary>Ascent over ascent-minus-descent from the font's horizontal header, the share of a line above the baseline.</summary>
    private static float? AscentRatio(byte[] ttf)
    {
        try
        {
            var tables = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(4));
            for (var i = 0; i < tables; i++)
            {
                var entry = 12 + (16 * i);
                if (ttf[entry] != 'h' || ttf[entry + 1] != 'h' || ttf[entry + 2] != 'e' || ttf[entry + 3] != 'a') continue;
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf.AsSpan(entry + 8));
                var ascent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 4));
                var descent = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(offset + 6));
                return ascent - descent > 0 ? (float)ascent / (ascent - descent) : null;
            }
        }
        catch (ArgumentOutOfRangeException)
        {
        }
        return null;
    }

    /// <summary>The atlas to draw text that appears <paramref name="pixelSize"/> pixels tall on screen.</summary>
    public FontFace FaceFor(float pixelSize, bool bold)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize - 0.5f)
            {
                size = s;
                break;
            }
        }
        return Face(bold, size);
    }

    private FontFace Face(bool bold, int size)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_data[0] is null) size = 0;
        if (_faces.TryGetValue((bold, size), out var face)) return face;
        face = _data[bold ? 1 : 0] is { } data ? Rasterise(data, size) : new FontFace(RL.GetFontDefault(), owned: false);
        _faces[(bold, size)] = face;
        return face;
    }

    private FontFace Rasterise(byte[] data, int size)
    {
        var font = RL.LoadFontFromMemory(".ttf", data, size, _codepoints, _codepoints.Length);
        if (!RL.IsFontValid(font)) return new FontFace(RL.GetFontDefault(), owned: false);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, owned: true);
    }

    // --- Metrics (ITextMeasurer) ---

    public float GetAdvance(char c, float size, bool bold)
    {
        if (char.IsControl(c)) return 0;
        var face = _metrics[bold ? 1 : 0]!;
        return face.Advance(c) * size / face.BaseSize;
    }

    public float GetLineHeight(float size) => size * 1.12f;

    public float GetAscent(float size) => HasFonts ? size * _ascentRatio : size * 0.8f;

    /// <summary>Width and line height of plain text.</summary>
    public Vector2 MeasureText(string text, float size, bool bold = false)
    {
        var width = 0f;
        var widest = 0f;
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, width);
                width = 0;
                lines++;
                continue;
            }
            width += GetAdvance(c, size, bold);
        }
        return new Vector2(MathF.Max(widest, width), lines * GetLineHeight(size));
    }

    /// <summary>Draws plain text with its top-left at <paramref name="position"/> (screen pixels).</summary>
    public void DrawText(string text, Vector2 position, float size, Maths.Color color, bool bold = false)
    {
        var face = FaceFor(size, bold);
        var scale = size / face.BaseSize;
        var x = position.X;
        var top = position.Y;
        var tint = GlyphPainter.ToRaylib(color);
        foreach (var c in text)
        {
            if (c == '\n')
            {
                x = position.X;
                top += GetLineHeight(size);
                continue;
            }
            if (face.TryGet(c, out var g) && c != ' ')
            {
                var dest = new Rectangle(x + (g.Offset.X * scale), top + (g.Offset.Y * scale), g.Source.Width * scale, g.Source.Height * scale);
                RL.DrawTexturePro(face.Atlas, g.Source, dest, Vector2.Zero, 0, tint);
            }
            x += GetAdvance(c, size, bold);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var face in _faces.Values)
            if (face.Owned) RL.UnloadFont(face.Font);
        _faces.Clear();
    }
}
