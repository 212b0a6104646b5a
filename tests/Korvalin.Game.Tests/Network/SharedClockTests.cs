using Korvalin.Game.Network;

namespace Korvalin.Game.Tests.Network;

public sealed class SharedClockTests
{
    [Fact]
    public void The_offset_of_the_quickest_recent_ping_is_kept()
    {
        var clock = new SharedClock();
        Assert.Equal(0, clock.Offset);

        clock.AddSample(roundTrip: 0.150, offset: 2.010);
        clock.AddSample(roundTrip: 0.130, offset: 2.001);
        clock.AddSample(roundTrip: 0.190, offset: 2.030);

        // A ping queued on one way only skews its offset; the quickest one is the truest.
        Assert.Equal(2.001, clock.Offset);
        Assert.Equal(0.130, clock.RoundTrip);
        Assert.Equal(12.001, clock.ServerTime(10));
    }

    [Fact]
    public void An_old_quick_ping_leaves_the_window_and_nonsense_is_ignored()
    {
        var clock = new SharedClock();
        clock.AddSample(0.010, 5);
        for (var i = 0; i < SharedClock.Window; i++) clock.AddSample(0.100 + (i * 0.001), 1);
        clock.AddSample(double.NaN, 99);
        clock.AddSample(-1, 99);

        Assert.Equal(1, clock.Offset);
        Assert.Equal(0.100, clock.RoundTrip);
    }
}
