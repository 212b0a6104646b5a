/*
 * Turns marked-up text into runs, each holding its text, its start index in the source and the
 * style in force. Parse scans once, gathering characters in a buffer and offering bracketed
 * content to a ParseState, which keeps a counter or stack per kind of tag and derives the current
 * style from them. An accepted tag ends the run in progress; a refused one stays in the buffer as
 * ordinary text. Strip joins the text of the same runs, so it agrees with Parse on what is markup.
 */
using System.Globalization;
using System.Text;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>
/// Reads text markup: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;alpha=#AA&gt;,
/// &lt;size=N|N%|+N|-N&gt;, &lt;cspace=N[em]&gt;, &lt;br&gt; and their closing forms. Anything that is not a well-formed
/// known tag is shown as written; a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.Black,
        ["white"] = Color.White,
        ["red"] = Color.Red,
        ["green"] = Color.Green,
        ["blue"] = Color.Blue,
        ["yellow"] = Color.Yellow,
        ["orange"] = new(1, 0.5f, 0),
        ["purple"] = new(0.63f, 0.13f, 0.94f),
        ["cyan"] = Color.Cyan,
        ["magenta"] = Color.Magenta,
        ["grey"] = Color.Gray,
        ["gray"] = Color.Gray,
        ["lightblue"] = new(0.68f, 0.85f, 0.9f),
    };

    /// <summary>
    /// Start indexes count the markup too: "a&lt;b&gt;b&lt;/b&gt;" gives "a" at 0 and a bold "b" at
    /// 4. Tags left open last to the end of the text, and empty text gives an empty list.
    /// </summary>
    public static List<TextRun> Parse(string text, TextStyle baseStyle)
    {
        var runs = new List<TextRun>();
        var state = new ParseState(baseStyle);
        var sb = new StringBuilder();
        var runStart = 0;
        var i = 0;
        // Ends the run in progress under the current style; an empty buffer adds no run.
        void Flush(int nextStart)
        {
            if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), runStart, state.Current));
            sb.Clear();
            runStart = nextStart;
        }
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // Another '<' before the '>' makes this one plain text, so in "a < b <i>" the scan
                // moves on and still finds the tag.
                var open = close < 0 ? -1 : text.IndexOf('<', i + 1, close - i - 1);
                if (close > i + 1 && open < 0)
                {
                    var content = text.Substring(i + 1, close - i - 1);
                    // Read before TryApply changes the state, because the buffered text belongs to
                    // the old style.
                    var before = state.Current;
                    if (content.Equals("br", StringComparison.OrdinalIgnoreCase))
                    {
                        Flush(i);
                        // A line break is a run of its own, starting where its tag stands.
                        runs.Add(new TextRun("\n", i, state.Current));
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                    if (state.TryApply(content))
                    {
                        if (sb.Length > 0) runs.Add(new TextRun(sb.ToString(), runStart, before));
                        sb.Clear();
                        i = close + 1;
                        runStart = i;
                        continue;
                    }
                }
            }
            if (sb.Length == 0) runStart = i;
            sb.Append(c);
            i++;
        }
        Flush(i);
        return runs;
    }

    /// <summary>The text as it reads, without markup.</summary>
    public static string Strip(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var r in Parse(text, new TextStyle(16)))
            sb.Append(r.Text);
        return sb.ToString();
    }

    internal static bool TryParseColor(string value, out Color color)
    {
        value = Unquote(value);
        // The length includes the '#', so three, six or eight digits are accepted.
        if (value.StartsWith('#')) return Color.TryParseHtml(value, out color) && value.Length is 4 or 7 or 9;
        return Names.TryGetValue(value, out color);
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        // Removes one matching pair of quotes; a lone or mismatched quote stays and makes the
        // value fail later.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        return v.Trim();
    }

    private sealed class ParseState(TextStyle baseStyle)
    {
        /// <summary>
        /// Values nest on stacks: closing a tag returns to the value beneath, or to the base style
        /// when none is left.
        /// </summary>
        private readonly Stack<Color?> _colors = new();
        private readonly Stack<float> _sizes = new();
        private readonly Stack<float> _spacing = new();
        private readonly Stack<float> _alphas = new();
        /// <summary>
        /// Switches nest by counting, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is
        /// still bold.
        /// </summary>
        private int _bold;
        private int _italic;
        private int _underline;
        private int _strike;

        /// <summary>
        /// Worked out afresh on each read. Tags can add bold and the like, but closing them cannot
        /// take away what the base style sets.
        /// </summary>
        public TextStyle Current => baseStyle with
        {
            Bold = baseStyle.Bold || _bold > 0,
            Italic = baseStyle.Italic || _italic > 0,
            Underline = baseStyle.Underline || _underline > 0,
            Strikethrough = baseStyle.Strikethrough || _strike > 0,
            Color = _colors.Count > 0 ? _colors.Peek() : baseStyle.Color,
            Size = _sizes.Count > 0 ? _sizes.Peek() : baseStyle.Size,
            CharacterSpacing = _spacing.Count > 0 ? _spacing.Peek() : baseStyle.CharacterSpacing,
            Alpha = _alphas.Count > 0 ? _alphas.Peek() : baseStyle.Alpha,
        };

        /// <summary>
        /// Returns true for a known, well-formed tag, which Parse then hides. A refused tag, such
        /// as "b=1" or "color" without a value, leaves the state untouched.
        /// </summary>
        public bool TryApply(string content)
        {
            if (content.StartsWith('/')) return TryClose(content[1..].Trim().ToLowerInvariant());
            var eq = content.IndexOf('=');
            var name = (eq < 0 ? content : content[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? null : content[(eq + 1)..];
            switch (name)
            {
                case "b" when value is null: _bold++; return true;
                case "i" when value is null: _italic++; return true;
                case "u" when value is null: _underline++; return true;
                case "s" when value is null: _strike++; return true;
                case "color" when value is not null && TryParseColor(value, out var color):
                    _colors.Push(color);
                    return true;
                case "alpha" when value is not null && TryParseAlpha(value, out var alpha):
                    // Alpha sets a level rather than nesting: a later tag replaces it.
                    _alphas.Clear();
                    _alphas.Push(alpha);
                    return true;
                case "size" when value is not null && TryParseSize(value, Current.Size, out var size):
                    _sizes.Push(size);
                    return true;
                case "cspace" when value is not null && TryParseSpacing(value, Current.Size, out var spacing):
                    _spacing.Push(spacing);
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// A known name succeeds even with nothing open, which is how Parse drops stray closing
        /// tags; counters stop at zero and TryPop accepts an empty stack.
        /// </summary>
        private bool TryClose(string name)
        {
            switch (name)
            {
                case "b": if (_bold > 0) _bold--; return true;
                case "i": if (_italic > 0) _italic--; return true;
                case "u": if (_underline > 0) _underline--; return true;
                case "s": if (_strike > 0) _strike--; return true;
                case "color": _colors.TryPop(out _); return true;
                // At most one level is stored, so closing returns to the base alpha, not to that
                // of an earlier tag.
                case "alpha": _alphas.TryPop(out _); return true;
                case "size": _sizes.TryPop(out _); return true;
                case "cspace": _spacing.TryPop(out _); return true;
                default: return false;
            }
        }

        private static bool TryParseAlpha(string value, out float alpha)
        {
            alpha = 1;
            var v = Unquote(value);
            // The length includes the '#', so "#80" gives 128 / 255, about 0.5, and "#8" is
            // refused.
            if (v.Length != 3 || v[0] != '#' || !byte.TryParse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b)) return false;
            alpha = b / 255f;
            return true;
        }

        private bool TryParseSize(string value, float current, out float size)
        {
            size = current;
            var v = Unquote(value).ToLowerInvariant();
            var relative = v.StartsWith('+') || v.StartsWith('-');
            var percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            else if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2];
            // The invariant culture keeps '.' as the decimal point whatever the system language.
            // NaN has to be refused here because Clamp would let it through.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
            // Percentages and signed values build on the base size, even inside another size tag:
            // with base 20, "150%" gives 30 and "+4" gives 24. Percent is tested first, so "+50%"
            // means half the base size.
            size = percent ? baseStyle.Size * n / 100 : relative ? baseStyle.Size + n : n;
            // Keep sizes sane so hostile markup cannot ask for enormous glyphs.
            size = Math.Clamp(size, 1, 512);
            return true;
        }

        private static bool TryParseSpacing(string value, float size, out float spacing)
        {
            spacing = 0;
            var v = Unquote(value).ToLowerInvariant();
            var em = v.EndsWith("em", StringComparison.Ordinal);
            if (em) v = v[..^2];
            else if (v.EndsWith("px", StringComparison.Ordinal)) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n)) return false;
            // An em is the size in force when the tag opens: at size 20, "0.1em" gives 2, limited
            // to -20..80, and a later size tag does not change it.
            spacing = Math.Clamp(em ? n * size : n, -size, size * 4);
            return true;
        }
    }
}
