/*
 * Turns untrusted text into a bounded string for a log line. Name and Text only choose the limit;
 * Escape does the work in one pass, copying ordinary characters, writing escapes for those
 * NeedsEscape picks out, and ending with a count of the input left over. Nothing is kept between
 * calls.
 */
using System.Globalization;
using System.Text;

namespace Korvalin.Server;

/// <summary>
/// Makes text a user chose (names, chat, reasons) safe for one log line: control and invisible
/// characters are escaped, and long text is cut with a note of how much was left out.
/// </summary>
public static class LogText
{
    public const int MaxNameLength = 40;

    public const int MaxTextLength = 120;

    public static string Name(string? text) => Escape(text, MaxNameLength);

    public static string Text(string? text) => Escape(text, MaxTextLength);

    public static string Escape(string? text, int maxLength)
    {
        if (text is null)
        {
            return "(none)";
        }

        // The limit is tested before each step, so the last one may overshoot: at 39 of 40, a
        // six-character escape gives 45. The spare 16 leaves room for that and the closing note.
        var builder = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        var taken = 0;
        for (; taken < text.Length && builder.Length < maxLength; taken++)
        {
            var c = text[taken];
            // Pairs are copied whole, so a cut never splits one; a lone surrogate falls through
            // and is escaped.
            if (char.IsSurrogatePair(text, taken))
            {
                builder.Append(c).Append(text[++taken]);
                continue;
            }

            if (NeedsEscape(c))
            {
                builder.Append(c switch
                {
                    '\n' => "\\n",
                    '\r' => "\\r",
                    '\t' => "\\t",
                    _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                });
            }
            else
            {
                builder.Append(c);
            }
        }

        // Counts input characters, not escaped output: 50 plain letters through Name give 40
        // letters and "…(+10)".
        if (taken < text.Length)
        {
            builder.Append("…(+").Append((text.Length - taken).ToString(CultureInfo.InvariantCulture)).Append(')');
        }

        return builder.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c == '\\' ? false
        : char.IsControl(c) || char.IsSurrogate(c)
            || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
