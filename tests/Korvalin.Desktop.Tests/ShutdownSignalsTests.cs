using Korvalin.Desktop;

namespace Korvalin.Desktop.Tests;

// The signals themselves are sent to a running game in CI: the test runner takes SIGINT and SIGTERM for itself.
public sealed class ShutdownSignalsTests
{
    [Fact]
    public async Task Only_the_first_request_counts_and_it_completes_the_wait()
    {
        using var signals = new ShutdownSignals();
        Assert.False(signals.WhenRequested.IsCompleted);
        Assert.True(signals.Request("window"));
        Assert.False(signals.Request("again"));
        await signals.WhenRequested.WaitAsync(TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken);
        Assert.Equal("window", signals.Signal);
    }
}
