/*
 * Checks which texts PortRange.TryParse accepts: a lone number serves as both ends and blanks
 * around the numbers are dropped, while a reversed pair, a port above 65535 or a third number is
 * refused. 0-0 parses, but 0-10 does not.
 */
using Korvalin.Server.Game;

namespace Korvalin.Server.Tests.Game;

public class PortRangeTests
{
    [Theory]
    [InlineData("21630-21729", 21630, 21729)]
    [InlineData("21630", 21630, 21630)]
    [InlineData(" 5000 - 5001 ", 5000, 5001)]
    [InlineData("0-0", 0, 0)]
    public void A_range_reads_as_from_and_to(string text, int from, int to)
    {
        Assert.True(PortRange.TryParse(text, out var range));
        Assert.Equal(new PortRange(from, to), range);
    }

    [Theory]
    [InlineData("")]
    [InlineData("5001-5000")]
    [InlineData("1-70000")]
    [InlineData("0-10")]
    [InlineData("-5")]
    [InlineData("a-b")]
    [InlineData("1-2-3")]
    public void A_malformed_range_is_refused(string text) => Assert.False(PortRange.TryParse(text, out _));
}
