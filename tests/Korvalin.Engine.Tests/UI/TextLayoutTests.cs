/*
 * Checks text layout against widths and heights worked out by hand. The wrapping, alignment,
 * cutting and caret tests go through Lay, which parses and lays out a string without a host; the
 * auto-size test builds a label in a UiScene and reads its layout there.
 */
using System.Numerics;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class TextLayoutTests
{
    private static readonly ApproximateTextMeasurer Measurer = new();

    private static TextLayout Lay(string text, TextLayoutSettings settings) =>
        TextLayouter.Layout(RichText.Parse(text, new TextStyle(20)), settings, Measurer, new TextStyle(20));

    [Fact]
    public void Words_wrap_at_spaces_and_long_words_break()
    {
        // "aaaa" is 4 x 11 = 44 wide; a space 6.4.
        var layout = Lay("aaaa aaaa aaaaaaaaaa", new TextLayoutSettings(Width: 100));
        // Two words and the space between them take 94.4. The next space would reach 100.8, but it
        // stays on the line instead of wrapping. Nine letters are 99, so the tenth breaks off.
        Assert.Equal(["aaaa aaaa ", "aaaaaaaaa", "a"], Lines(layout));
    }

    [Fact]
    public void Hard_breaks_start_new_lines_and_empty_lines_keep_their_height()
    {
        var layout = Lay("a\n\nb", new TextLayoutSettings());
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal(72, layout.Size.Y, 2);
        Assert.Equal(48, layout.Lines[2].Top, 2);
    }

    /// <summary>
    /// "ab" is 22 by 24, which leaves 78 by 76 free in the box; centring takes half of each.
    /// </summary>
    [Theory]
    [InlineData(Alignment.TopLeft, 0f, 0f)]
    [InlineData(Alignment.Center, 39f, 38f)]
    [InlineData(Alignment.BottomRight, 78f, 76f)]
    public void Alignment_places_lines_in_the_box(Alignment alignment, float x, float top)
    {
        var layout = Lay("ab", new TextLayoutSettings(Width: 100, Height: 100, Alignment: alignment));
        Assert.Equal(x, layout.Lines[0].X, 2);
        Assert.Equal(top, layout.Lines[0].Top, 2);
    }

    [Fact]
    public void Text_that_does_not_fit_is_cut_with_an_ellipsis()
    {
        // A height of 30 holds one line of 24 but not two.
        var layout = Lay("one two three four five six", new TextLayoutSettings(Width: 80, Height: 30, Overflow: TextOverflow.Ellipsis));
        Assert.True(layout.Truncated);
        Assert.Single(layout.Lines);
        Assert.EndsWith("\u2026", layout.VisibleText);
        Assert.True(layout.Size.X <= 80);
    }

    [Fact]
    public void Unwrapped_text_is_cut_at_the_width()
    {
        var layout = Lay("abcdefghijklmnop", new TextLayoutSettings(Width: 50, Wrap: false, Overflow: TextOverflow.Truncate));
        // Four letters take 44 of the 50; a fifth would need 55.
        Assert.Equal("abcd", layout.VisibleText);
    }

    [Fact]
    public void Carets_and_hit_tests_map_between_points_and_source_indices()
    {
        // Source indices count the markup: c is at 5 and d at 6. A point far to the right gives 7,
        // just after d and before the closing tag, not the end of the string.
        var layout = Lay("ab<b>cd</b>", new TextLayoutSettings());
        var (x, _, h) = layout.CaretAt(5);
        Assert.Equal(22, x, 2);
        Assert.Equal(24, h, 2);
        Assert.Equal(5, layout.IndexAt(new Vector2(23, 5)));
        Assert.Equal(7, layout.IndexAt(new Vector2(500, 5)));
    }

    [Fact]
    public void Auto_size_picks_the_largest_size_that_fits()
    {
        using var scene = new UiScene();
        var label = scene.Build(c =>
        {
            var l = UiFactory.Label(c, "Jumpdrive charging");
            l.UiRect.SizeDelta = new Vector2(200, 40);
            l.AutoSize = true;
            l.Wrap = false;
            l.MinFontSize = 8;
            l.MaxFontSize = 60;
            return l;
        });
        var layout = scene.Host.Run(label.GetLayout);
        // The lower bound rules out a size that fits but is needlessly small.
        Assert.True(layout.Size.X <= 200 && layout.Size.X > 180, $"{layout.Size}");
        Assert.InRange(scene.Host.Run(() => label.FontSizeUsed), 8, 60);
    }

    private static List<string> Lines(TextLayout layout) =>
        layout.Lines.Select(l => string.Concat(layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => g.Char))).ToList();
}
