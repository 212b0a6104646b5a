/*
 * Turns styled runs into positioned glyphs and lines. Layout has BreakLines split the runs into
 * LineBuild objects, then drops lines or cuts characters according to the overflow mode, and only
 * then places what is left, so alignment and reported size describe the cut text. These steps
 * change the same line list in place, which is why their order matters. Nothing is kept between
 * calls: character sizes come from the measurer passed in, asked at font size times scale.
 */
namespace Korvalin.Engine.UI;

/// <summary>Breaks styled runs into lines (word wrap, hard breaks), aligns them and cuts what does not fit.</summary>
public static class TextLayouter
{
    private const char Ellipsis = '\u2026';

    private readonly record struct Item(char Char, int Source, TextStyle Style, float Advance);

    /// <summary>
    /// A line still being built or cut. Cutting changes Items only, so the source range goes on
    /// covering the characters that were removed.
    /// </summary>
    private sealed class LineBuild
    {
        public List<Item> Items { get; } = [];

        public int SourceStart { get; set; }

        public int SourceEnd { get; set; }

        /// <summary>
        /// Trimmed, trailing spaces do not count, so a line that wrapped after a space aligns by
        /// its visible text. With advances of 10, 10 and 5 for "ab ", the width is 20 trimmed and
        /// 25 untrimmed.
        /// </summary>
        public float Width(bool trimTrailingSpaces)
        {
            var end = Items.Count;
            if (trimTrailingSpaces)
                while (end > 0 && Items[end - 1].Char == ' ') end--;
            var w = 0f;
            for (var i = 0; i < end; i++) w += Items[i].Advance;
            return w;
        }
    }

    public static TextLayout Layout(IReadOnlyList<TextRun> runs, TextLayoutSettings settings, ITextMeasurer measurer, TextStyle emptyStyle)
    {
        // Zero, negative and NaN scales all fail the comparison and become 1; the line spacing
        // below is treated the same way.
        var scale = settings.SizeScale > 0 ? settings.SizeScale : 1;
        var lines = BreakLines(runs, settings, measurer, scale);
        var truncated = false;
        var spacing = settings.LineSpacing > 0 ? settings.LineSpacing : 1;

        // Vertical fit: drop whole lines that end below the box.
        var heights = lines.Select(l => LineHeight(l, measurer, scale, emptyStyle) * spacing).ToList();
        if (settings.Overflow != TextOverflow.Overflow && float.IsFinite(settings.Height))
        {
            var keep = 0;
            var total = 0f;
            // The first line is kept even when it is taller than the box, so a line remains to
            // carry the ellipsis. With heights of 20 in a box of 50, the total reaches 40, the
            // third line would make 60, and keep ends at 2. The 0.01 absorbs float rounding.
            while (keep < lines.Count && (keep == 0 || total + heights[keep] <= settings.Height + 0.01f))
            {
                total += heights[keep];
                keep++;
            }
            if (keep < lines.Count)
            {
                truncated = true;
                lines.RemoveRange(keep, lines.Count - keep);
                heights.RemoveRange(keep, heights.Count - keep);
                if (settings.Overflow == TextOverflow.Ellipsis) AddEllipsis(lines[^1], settings.Width, measurer, scale);
            }
        }
        // Horizontal fit of unwrapped lines.
        if (settings.Overflow != TextOverflow.Overflow && float.IsFinite(settings.Width))
        {
            // Besides unwrapped text, this catches a wrapped line holding one character wider than
            // the box.
            foreach (var line in lines)
            {
                if (line.Width(true) <= settings.Width + 0.01f) continue;
                truncated = true;
                if (settings.Overflow == TextOverflow.Ellipsis) AddEllipsis(line, settings.Width, measurer, scale);
                else CutTo(line, settings.Width);
            }
        }

        var align = settings.Alignment.Factors();
        var glyphs = new List<TextGlyph>();
        var outLines = new List<TextLine>();
        var textHeight = heights.Sum();
        // Text taller than the box gives a negative top when the factor is above zero, so it then
        // overflows upwards too. Text 40 high in a box of 100 with factor 0.5 starts at 30.
        var top = float.IsFinite(settings.Height) ? (settings.Height - textHeight) * align.Y : 0;
        var maxWidth = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var width = line.Width(true);
            maxWidth = MathF.Max(maxWidth, width);
            var x0 = float.IsFinite(settings.Width) ? (settings.Width - width) * align.X : 0;
            var ascent = 0f;
            foreach (var it in line.Items) ascent = MathF.Max(ascent, measurer.GetAscent(it.Style.Size * scale));
            if (line.Items.Count == 0) ascent = measurer.GetAscent(emptyStyle.Size * scale);
            // Dividing by spacing recovers the unspaced height, and half of the extra goes above
            // the text. A height of 20 at spacing 1.5 becomes 30, so the baseline moves down by 5.
            var baseline = top + ascent + ((heights[l] - (heights[l] / spacing)) / 2);
            var first = glyphs.Count;
            var x = x0;
            foreach (var it in line.Items)
            {
                // The glyph's style carries the scaled size, so its reader must not apply
                // SizeScale again.
                glyphs.Add(new TextGlyph(it.Char, it.Source, x, baseline, it.Advance, l, it.Style with { Size = it.Style.Size * scale }));
                x += it.Advance;
            }
            outLines.Add(new TextLine(first, glyphs.Count - first, x0, top, heights[l], baseline, width, line.SourceStart, line.SourceEnd));
            top += heights[l];
        }
        return new TextLayout(glyphs, outLines, new System.Numerics.Vector2(maxWidth, textHeight), scale) { Truncated = truncated };
    }

    /// <summary>
    /// Fills lines greedily, character by character. At least one line comes back, even for no
    /// runs, and Layout relies on that when it takes the last line.
    /// </summary>
    private static List<LineBuild> BreakLines(IReadOnlyList<TextRun> runs, TextLayoutSettings settings, ITextMeasurer measurer, float scale)
    {
        var lines = new List<LineBuild>();
        var line = new LineBuild();
        lines.Add(line);
        var wrap = settings.Wrap && float.IsFinite(settings.Width);
        var x = 0f;
        // Index in line.Items of the latest space, or -1 when the current line has none to break
        // at.
        var lastBreak = -1;
        foreach (var run in runs)
        {
            for (var k = 0; k < run.Text.Length; k++)
            {
                var c = run.Text[k];
                var src = run.SourceStart + k;
                // Skipped without shifting later source indexes, since those come from k; "\r\n"
                // therefore makes one break.
                if (c == '\r') continue;
                // The newline belongs to neither line: "ab\ncd" gives the source ranges 0 to 2 and
                // 3 to 5.
                if (c == '\n')
                {
                    line.SourceEnd = src;
                    line = new LineBuild { SourceStart = src + 1, SourceEnd = src + 1 };
                    lines.Add(line);
                    x = 0;
                    lastBreak = -1;
                    continue;
                }
                if (c == '\t') c = ' ';
                var advance = measurer.GetAdvance(c, run.Style.Size * scale, run.Style.Bold) + (run.Style.CharacterSpacing * scale);
                // A space never starts a new line but hangs past the edge. The item count check
                // stops a character wider than the box from producing empty lines without end.
                if (wrap && c != ' ' && x + advance > settings.Width + 0.01f && line.Items.Count > 0)
                {
                    var next = new LineBuild();
                    // With width 50 and advances of 10, "aaa bbb" overflows at the second b: the
                    // first b moves down and x restarts at 10. Without a space, the line breaks
                    // right before the current character.
                    if (lastBreak >= 0)
                    {
                        // Move the word after the last space to the new line.
                        next.Items.AddRange(line.Items.Skip(lastBreak + 1));
                        line.Items.RemoveRange(lastBreak + 1, line.Items.Count - lastBreak - 1);
                    }
                    // At a soft wrap with no tag in between, this end equals the next line's
                    // start, which is how TextLayout.CaretAt tells it from a hard break.
                    line.SourceEnd = line.Items.Count > 0 ? line.Items[^1].Source + 1 : line.SourceStart;
                    next.SourceStart = next.Items.Count > 0 ? next.Items[0].Source : src;
                    lines.Add(next);
                    line = next;
                    x = line.Width(false);
                    lastBreak = -1;
                }
                line.Items.Add(new Item(c, src, run.Style, advance));
                if (c == ' ') lastBreak = line.Items.Count - 1;
                x += advance;
                line.SourceEnd = src + 1;
            }
        }
        return lines;
    }

    private static float LineHeight(LineBuild line, ITextMeasurer measurer, float scale, TextStyle emptyStyle)
    {
        if (line.Items.Count == 0) return measurer.GetLineHeight(emptyStyle.Size * scale);
        var h = 0f;
        foreach (var it in line.Items) h = MathF.Max(h, measurer.GetLineHeight(it.Style.Size * scale));
        return h;
    }

    private static void CutTo(LineBuild line, float width)
    {
        while (line.Items.Count > 0 && line.Width(false) > width + 0.01f) line.Items.RemoveAt(line.Items.Count - 1);
    }

    /// <summary>
    /// Removes characters until the ellipsis fits, then trailing spaces so that it touches the last
    /// word. With advances of 10 and width 55, four characters stay. The ellipsis is added even if
    /// nothing else remains.
    /// </summary>
    private static void AddEllipsis(LineBuild line, float width, ITextMeasurer measurer, float scale)
    {
        var style = line.Items.Count > 0 ? line.Items[^1].Style : new TextStyle(16);
        var advance = measurer.GetAdvance(Ellipsis, style.Size * scale, style.Bold);
        if (float.IsFinite(width))
            while (line.Items.Count > 0 && line.Width(false) + advance > width + 0.01f) line.Items.RemoveAt(line.Items.Count - 1);
        while (line.Items.Count > 0 && line.Items[^1].Char == ' ') line.Items.RemoveAt(line.Items.Count - 1);
        // Source -1 makes TextLayout.IndexAt pass over the ellipsis.
        line.Items.Add(new Item(Ellipsis, -1, style, advance));
    }

    /// <summary>Plain text in one style (no markup).</summary>
    public static List<TextRun> Plain(string text, TextStyle style) => text.Length == 0 ? [] : [new TextRun(text, 0, style)];
}
