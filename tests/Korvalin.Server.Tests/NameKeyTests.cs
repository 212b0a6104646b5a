/*
 * Checks that names which look alike map to one key while really different names stay apart. Pairs
 * are tried through Same and, for the look-alikes, also through the comparer, whose equality and
 * hash code have to agree.
 */
namespace Korvalin.Server.Tests;

public class NameKeyTests
{
    [Theory]
    [InlineData("Ada", "ada")]
    [InlineData("Ada", "Аda")] // Cyrillic А
    [InlineData("Owner", "Оwnеr")] // Cyrillic О and е
    [InlineData("Owner", "Ｏｗｎｅｒ")] // full-width
    [InlineData("Owner", "𝐎𝐰𝐧𝐞𝐫")] // mathematical bold
    [InlineData("Pilot", "Ρilοt")] // Greek Ρ and ο
    [InlineData("Bill", "BILL")]
    [InlineData("Bill", "Bi1l")]
    [InlineData("Zoe", "Zoë")]
    [InlineData("Zoe", "Zo\u0065\u0308")] // e and a combining diaeresis
    [InlineData("Room 1", "Room l")]
    [InlineData("Tom", "T0m")]
    [InlineData("Mira", "rnira")]
    public void Look_alike_names_share_a_key(string a, string b)
    {
        Assert.True(NameKey.Same(a, b), $"{a} and {b}: {NameKey.Of(a)} / {NameKey.Of(b)}");
        Assert.True(NameKey.Comparer.Equals(a, b));
        // A hashed set or dictionary looks at the hash code before equality, so equal names with
        // unequal hashes would be stored as two entries.
        Assert.Equal(NameKey.Comparer.GetHashCode(a), NameKey.Comparer.GetHashCode(b));
    }

    [Theory]
    [InlineData("Ada", "Adam")]
    [InlineData("Bo", "Bob")]
    [InlineData("Owner", "Owners")]
    [InlineData("Ира", "Ada")]
    [InlineData("Pilot_1", "Pilot_2")]
    public void Different_names_keep_different_keys(string a, string b) => Assert.False(NameKey.Same(a, b));
}
