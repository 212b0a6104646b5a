using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Korvalin.Server;

/// <summary>
/// The form under which two user or room names count as the same: compatibility-normalised (full-width
/// and styled letters become plain ones), case-folded, with accents dropped and look-alike letters of
/// other scripts (Cyrillic а, Greek ο, digit 0 for o …) mapped to one Latin letter. A name whose key
/// matches a present name is a look-alike of it. The master and the game servers share this one rule.
/// </summary>
public static class NameKey
{
    /// <summary>Compares names by their keys.</summary>
    public static IEqualityComparer<string> Comparer { get; } = new KeyComparer();

    // Letters of other scripts drawn like a Latin letter, in both cases; the key is lower case.
    private static readonly FrozenDictionary<char, char> LookAlikes = new Dictionary<char, char>
    {
        // Cyrillic
        ['а'] = 'a',
        ['А'] = 'a',
        ['в'] = 'b',
        ['В'] = 'b',
        ['ь'] = 'b',
        ['е'] = 'e',
        ['Е'] = 'e',
        ['ё'] = 'e',
        ['Ё'] = 'e',
        ['һ'] = 'h',
        ['Һ'] = 'h',
        ['н'] = 'h',
        ['Н'] = 'h',
        ['і'] = 'i',
        ['І'] = 'i',
        ['ї'] = 'i',
        ['Ї'] = 'i',
        ['ј'] = 'j',
        ['Ј'] = 'j',
        ['к'] = 'k',
        ['К'] = 'k',
        ['ӏ'] = 'l',
        ['Ӏ'] = 'l',
        ['м'] = 'm',
        ['М'] = 'm',
        ['о'] = 'o',
        ['О'] = 'o',
        ['р'] = 'p',
        ['Р'] = 'p',
        ['ԛ'] = 'q',
        ['Ԛ'] = 'q',
        ['ѕ'] = 's',
        ['Ѕ'] = 's',
        ['с'] = 'c',
        ['С'] = 'c',
        ['т'] = 't',
        ['Т'] = 't',
        ['у'] = 'y',
        ['У'] = 'y',
        ['ү'] = 'y',
        ['Ү'] = 'y',
        ['х'] = 'x',
        ['Х'] = 'x',
        ['ԝ'] = 'w',
        ['Ԝ'] = 'w',
        ['ԁ'] = 'd',
        ['п'] = 'n',
        ['г'] = 'r',

        // Greek
        ['α'] = 'a',
        ['Α'] = 'a',
        ['β'] = 'b',
        ['Β'] = 'b',
        ['ε'] = 'e',
        ['Ε'] = 'e',
        ['Ζ'] = 'z',
        ['η'] = 'n',
        ['Η'] = 'h',
        ['ι'] = 'i',
        ['Ι'] = 'i',
        ['κ'] = 'k',
        ['Κ'] = 'k',
        ['Μ'] = 'm',
        ['ν'] = 'v',
        ['Ν'] = 'n',
        ['ο'] = 'o',
        ['Ο'] = 'o',
        ['ρ'] = 'p',
        ['Ρ'] = 'p',
        ['τ'] = 't',
        ['Τ'] = 't',
        ['υ'] = 'u',
        ['Υ'] = 'y',
        ['χ'] = 'x',
        ['Χ'] = 'x',
        ['ϲ'] = 'c',
        ['Ϲ'] = 'c',

        // Latin letters that stand in for others
        ['ı'] = 'i',
        ['ɑ'] = 'a',
        ['ɡ'] = 'g',
        ['ʏ'] = 'y',
        ['ɪ'] = 'i',
        ['ʀ'] = 'r',
        ['ł'] = 'l',
        ['ø'] = 'o',
        ['đ'] = 'd',
        ['ħ'] = 'h',
    }.ToFrozenDictionary();

    /// <summary>The key of a name; equal keys mean the names are the same or look alike.</summary>
    public static string Of(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        var compatible = name.Normalize(NormalizationForm.FormKC);
        var mapped = new StringBuilder(compatible.Length);
        foreach (var c in compatible)
        {
            mapped.Append(LookAlikes.TryGetValue(c, out var latin) ? latin : c);
        }

        var decomposed = mapped.ToString().ToLowerInvariant().Normalize(NormalizationForm.FormD);
        var key = new StringBuilder(decomposed.Length);
        foreach (var c in decomposed)
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format)
            {
                continue;
            }

            key.Append(LookAlikes.TryGetValue(c, out var latin) ? latin : Shape(c));
        }

        // Pairs drawn like one letter.
        return key.Replace("rn", "m").Replace("vv", "w").ToString();
    }

    public static bool Same(string? a, string? b) => string.Equals(Of(a), Of(b), StringComparison.Ordinal);

    /// <summary>Letters and digits of one shape: i, l, 1 and | are one stroke, 0 is o.</summary>
    private static char Shape(char c) => c switch
    {
        'i' or '1' or '|' or 'ǀ' => 'l',
        '0' => 'o',
        _ => c,
    };

    private sealed class KeyComparer : IEqualityComparer<string>
    {
        public bool Equals(string? x, string? y) => x is null || y is null ? x == y : Same(x, y);

        public int GetHashCode(string obj) => StringComparer.Ordinal.GetHashCode(Of(obj));
    }
}
