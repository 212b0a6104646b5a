using System.Numerics;

namespace Korvalin.Engine.UI;

/// <summary>Text placed in a box: glyphs by line, with positions for drawing, carets and hit tests.</summary>
public sealed class TextLayout
{
    internal TextLayout(List<TextGlyph> glyphs, List<TextLine> lines, Vector2 size, float sizeScale)
    {
        Glyphs = glyphs;
        Lines = lines;
        Size = size;
        SizeScale = sizeScale;
    }

    public IReadOnlyList<TextGlyph> Glyphs { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Widest line and total height of the text (not the box).</summary>
    public Vector2 Size { get; }

    /// <summary>Factor applied to the font sizes (auto-size).</summary>
    public float SizeScale { get; }

    /// <summary>True when lines or characters were dropped to fit.</summary>
    public bool Truncated { get; internal set; }

    /// <summary>The text as laid out (without markup, with any ellipsis).</summary>
    public string VisibleText => string.Concat(Glyphs.Select(g => g.Char));

    /// <summary>Where a caret before source character <paramref name="index"/> stands: x, line top and line height.</summary>
    public (float X, float Top, float Height) CaretAt(int index)
    {
        if (Lines.Count == 0) return (0, 0, 0);
        for (var l = 0; l < Lines.Count; l++)
        {
            var line = Lines[l];
            var last = l == Lines.Count - 1;
            if (index > line.SourceEnd && !last) continue;
            // At a soft wrap the caret belongs to the start of the next line.
            if (index == line.SourceEnd && !last && Lines[l + 1].SourceStart == index) continue;
            for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
            {
                var glyph = Glyphs[g];
                if (glyph.SourceIndex >= index) return (glyph.X, line.Top, line.Height);
            }
            return (LineEnd(line), line.Top, line.Height);
        }
        var final = Lines[^1];
        return (LineEnd(final), final.Top, final.Height);
    }

    private float LineEnd(TextLine line)
    {
        if (line.GlyphCount == 0) return line.X;
        var g = Glyphs[line.FirstGlyph + line.GlyphCount - 1];
        return g.X + g.Advance;
    }

    /// <summary>The source index nearest a point in layout space (for placing the caret with the pointer).</summary>
    public int IndexAt(Vector2 p)
    {
        if (Lines.Count == 0) return 0;
        var line = Lines[^1];
        foreach (var l in Lines)
        {
            if (p.Y < l.Top + l.Height)
            {
                line = l;
                break;
            }
        }
        for (var g = line.FirstGlyph; g < line.FirstGlyph + line.GlyphCount; g++)
        {
            var glyph = Glyphs[g];
            if (glyph.SourceIndex < 0) continue;
            if (p.X < glyph.X + (glyph.Advance / 2)) return glyph.SourceIndex;
        }
        return line.SourceEnd;
    }
}
