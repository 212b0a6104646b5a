/*
 * Checks the markup parser behind text labels: which tags it recognises, what it leaves visible,
 * and which style each stretch of text ends up with. RichText.Strip is tested for the visible text
 * alone, while RichText.Parse returns runs that carry text, style and source position. StyleOf
 * links the two kinds of check by finding the run that holds a given letter, so the style tests
 * use letters that occur once in the visible text.
 */
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Engine.Tests.UI;

public class RichTextTests
{
    /// <summary>
    /// An unknown tag or a bad value stays in the text, as does a bracket that opens no tag. A
    /// known closing tag is dropped even with nothing to close, which is why the invalid colour
    /// case shows its opening tag but not its closing one. In "&lt;&lt;b&gt;x" only the first
    /// bracket is literal.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold plain")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("<color=white>Ann</color> » <alpha=#c8>hi<alpha=#ff>", "Ann » hi")]
    [InlineData("<b><cspace=-1>[System] Comms<cspace=0></b>", "[System] Comms")]
    [InlineData("a <foo>b</foo>", "a <foo>b</foo>")]
    [InlineData("x < y > z", "x < y > z")]
    [InlineData("<b", "<b")]
    [InlineData("<<b>x", "<x")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("</b>stray", "stray")]
    [InlineData("one<br>two", "one\ntwo")]
    [InlineData("Leave station to jump... <b>12m", "Leave station to jump... 12m")]
    [InlineData("<>", "<>")]
    public void Tags_are_applied_and_anything_malformed_is_shown_as_written(string source, string visible)
    {
        Assert.Equal(visible, RichText.Strip(source));
    }

    /// <summary>
    /// Parses with a base size of 20, from which the relative sizes below are worked out. It throws
    /// when no run holds the letter, so text lost in parsing cannot pass as a default style.
    /// </summary>
    private static TextStyle StyleOf(string source, char c)
    {
        foreach (var run in RichText.Parse(source, new TextStyle(20)))
            if (run.Text.Contains(c)) return run.Style;
        throw new InvalidOperationException($"{c} not found");
    }

    [Fact]
    public void Styles_nest_and_close_in_any_order()
    {
        const string text = "<b>A<i>B</b>C</i>D";
        Assert.True(StyleOf(text, 'A') is { Bold: true, Italic: false });
        Assert.True(StyleOf(text, 'B') is { Bold: true, Italic: true });
        // Closing bold while italic is still open removes only bold; a plain stack that pops the
        // latest tag would have ended italic here instead.
        Assert.True(StyleOf(text, 'C') is { Bold: false, Italic: true });
        Assert.True(StyleOf(text, 'D') is { Bold: false, Italic: false });
    }

    [Fact]
    public void Colours_stack_and_alpha_multiplies_the_colour()
    {
        const string text = "<color=#00FF0080>A<color=red>B</color>C</color>D<alpha=#c8>E";
        // The last two hex digits are alpha: 80 is 128, so 128 / 255. The inner red has none and
        // comes out opaque, not inheriting the outer alpha, and closing it brings back the
        // translucent green.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), StyleOf(text, 'A').Resolve(Color.White));
        Assert.Equal(Color.Red, StyleOf(text, 'B').Resolve(Color.White));
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), StyleOf(text, 'C').Resolve(Color.White));
        // With no colour tag open, Resolve returns the colour passed in.
        Assert.Equal(Color.Blue, StyleOf(text, 'D').Resolve(Color.Blue));
        // An alpha tag also works on the passed colour: c8 is 200, and 200 / 255 times white's
        // full alpha is the result.
        Assert.Equal(200 / 255f, StyleOf(text, 'E').Resolve(Color.White).A, 4);
    }

    /// <summary>
    /// From the base of 20, 150% gives 30, +4 gives 24 and -4 gives 16. A huge size is held at 512,
    /// and closing an inner size returns to the enclosing 30.
    /// </summary>
    [Theory]
    [InlineData("<size=30>X", 30f)]
    [InlineData("<size=150%>X", 30f)]
    [InlineData("<size=+4>X", 24f)]
    [InlineData("<size=-4>X", 16f)]
    [InlineData("<size=100000>X", 512f)]
    [InlineData("<size=30><size=10></size>X", 30f)]
    public void Size_tags_are_absolute_relative_or_percentages_and_bounded(string source, float size)
    {
        Assert.Equal(size, StyleOf(source, 'X').Size, 3);
    }

    [Fact]
    public void Source_positions_skip_the_tags()
    {
        var runs = RichText.Parse("ab<b>cd</b>e", new TextStyle(20));
        // Starts index the source with its tags: "ab" is at 0, "cd" follows the three characters
        // of the opening tag at 5, and "e" follows the four of the closing tag at 11.
        Assert.Equal([0, 5, 11], runs.Select(r => r.SourceStart));
    }
}
