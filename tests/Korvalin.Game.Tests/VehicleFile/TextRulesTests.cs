/*
 * Tables for the rules on names and texts that players type: which characters a name may hold,
 * what is stripped from shown text, and which save names can serve as file names. Utils answers
 * for single texts, while SaveNames adds reserved names, lookup without regard to case and the
 * label shown for a save. Each row is one input with its expected answer, so a changed rule shows
 * up as the exact row that fails.
 */
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

public sealed class TextRulesTests
{
    /// <summary>
    /// The limit is 30: the alphabet plus abcd has 30 characters and passes, one more letter fails.
    /// Letters of any script count, and so do apostrophe, underscore and tab, but a text of blanks
    /// alone is treated as empty and depends on allowEmpty.
    /// </summary>
    [Theory]
    [InlineData("My Drone 2", false, true)]
    [InlineData("Kai's_ship", false, true)]
    [InlineData("Ørnen 鷲", false, true)]
    [InlineData("A B  C", false, true)]
    [InlineData("Drone-2", false, false)]
    [InlineData("v1.0", false, false)]
    [InlineData("<b>", false, false)]
    [InlineData("   ", false, false)]
    [InlineData("   ", true, true)]
    [InlineData("", false, false)]
    [InlineData("", true, true)]
    [InlineData(null, true, true)]
    [InlineData("tab\there", false, true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcd", false, true)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcde", false, false)]
    [InlineData("rocket \U0001F680", false, false)]
    public void IsAlphanumericOrSpaces_follows_the_name_table(string? value, bool allowEmpty, bool expected)
    {
        Assert.Equal(expected, Utils.IsAlphanumericOrSpaces(value, allowEmpty, 30));
    }

    /// <summary>
    /// Takes the apostrophe and underscore as the rule above does, but refuses the space and the
    /// tab.
    /// </summary>
    [Theory]
    [InlineData("pilot_07", true)]
    [InlineData("O'Neill", true)]
    [InlineData("Pilot Seven", false)]
    [InlineData("pilot\t07", false)]
    [InlineData("pilot-07", false)]
    [InlineData("", false)]
    public void IsAlphanumericOrUnderscores_allows_no_white_space(string value, bool expected)
    {
        Assert.Equal(expected, Utils.IsAlphanumericOrUnderscores(value, false, 30));
    }

    /// <summary>
    /// The brackets go and everything else stays, so "1 &gt; 0 &lt; 2" keeps the spaces from both
    /// sides of each bracket. Null becomes an empty text.
    /// </summary>
    [Theory]
    [InlineData("<b>hello</b>", "bhello/b")]
    [InlineData("a<<>>b", "ab")]
    [InlineData("1 > 0 < 2", "1  0  2")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void SafeString_drops_only_angle_brackets(string? value, string expected)
    {
        Assert.Equal(expected, Utils.SafeString(value));
    }

    /// <summary>
    /// Windows device names are refused in any case, but just as whole names: Console and COM10
    /// pass. Spaces are fine inside a name and not at its ends, a final dot is refused, and path
    /// separators would let a name leave its folder.
    /// </summary>
    [Theory]
    [InlineData("My Drone 2", true)]
    [InlineData("Kai's_ship", true)]
    [InlineData("Ørnen", true)]
    [InlineData("Console", true)]
    [InlineData("COM10", true)]
    [InlineData("CON", false)]
    [InlineData("con", false)]
    [InlineData("Nul", false)]
    [InlineData("lpt1", false)]
    [InlineData("COM0", false)]
    [InlineData(" Drone", false)]
    [InlineData("Drone ", false)]
    [InlineData("Dro\tne", false)]
    [InlineData("Dro\u00A0ne", false)]
    [InlineData("Dro\u2028ne", false)]
    [InlineData("Drone.", false)]
    [InlineData("../Drone", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("a:b", false)]
    [InlineData("", false)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcde", false)]
    public void Save_names_are_safe_file_names_everywhere(string name, bool expected)
    {
        Assert.Equal(expected, SaveNames.IsSafeFileName(name));
    }

    /// <summary>
    /// Both checks are needed: a reserved name may be a perfectly good file name, yet IsAcceptable
    /// must still turn it down.
    /// </summary>
    [Theory]
    [InlineData("Launch")]
    [InlineData("launch")]
    [InlineData("AUTOSAVE")]
    [InlineData("Autosave")]
    public void The_reserved_names_are_refused_in_any_case(string name)
    {
        Assert.True(SaveNames.IsReserved(name));
        Assert.False(SaveNames.IsAcceptable(name));
    }

    [Fact]
    public void An_existing_save_is_found_whatever_the_case()
    {
        string[] existing = ["Launch", "Big Hauler", "dart"];

        // The answer is the spelling of the existing save, dart, not the one asked for, so the
        // caller can address the stored file itself.
        Assert.Equal("dart", SaveNames.FindExisting("Dart", existing));
        Assert.Equal("Big Hauler", SaveNames.FindExisting("big hauler", existing));
        Assert.Null(SaveNames.FindExisting("Dart 2", existing));
    }

    /// <summary>
    /// The save named Launch is shown under another label; an ordinary name comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("Launch", "Autosave")]
    [InlineData("Dart", "Dart")]
    public void The_autosave_is_listed_as_Autosave(string name, string label)
    {
        Assert.Equal(label, SaveNames.DisplayName(name));
    }
}
