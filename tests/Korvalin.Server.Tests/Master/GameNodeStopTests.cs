/*
 * Checks that cancelling GameNode.RunAsync during a heartbeat ends its task normally, not as
 * cancelled or faulted. SilentMaster takes the place of the network: it signals the first request
 * and then holds it open, so the test knows when to stop the node.
 */
using Korvalin.Server.Game;
using Korvalin.Server.Master;

namespace Korvalin.Server.Tests.Master;

public sealed class GameNodeStopTests
{
    /// <summary>A master that takes every heartbeat and never answers, until the request is cancelled.</summary>
    private sealed class SilentMaster : HttpMessageHandler
    {
        /// <summary>
        /// Continuations run asynchronously so that the waiting test does not resume inside the
        /// handler's own call.
        /// </summary>
        public TaskCompletionSource FirstRequest { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The Try form lets later requests pass through here without an exception.
            FirstRequest.TrySetResult();
            // Ends only through cancellation, which throws, so the line after it is not reached.
            await Task.Delay(Timeout.Infinite, cancellationToken);
            throw new InvalidOperationException("unreachable");
        }
    }

    [Fact]
    public async Task A_stop_while_a_heartbeat_is_in_flight_ends_the_loop_quietly()
    {
        var ct = TestContext.Current.CancellationToken;
        using var master = new SilentMaster();
        await using var node = new GameNode(new GameNodeOptions
        {
            MasterUrl = new Uri("http://127.0.0.1:9/"),
            Secret = new SharedSecret("a-test-secret-of-some-length"),
            ControlUrl = new Uri("http://127.0.0.1:9/"),
            MasterHandler = master,
            MasterRequestTimeout = TimeSpan.FromMilliseconds(200),
        });
        using var stop = new CancellationTokenSource();
        var running = node.RunAsync(stop.Token);
        // Stopping earlier could cancel the loop before any heartbeat is in flight, and the case
        // would not be tested.
        await master.FirstRequest.Task.WaitAsync(TimeSpan.FromSeconds(10), ct);

        await stop.CancelAsync();

        await running.WaitAsync(TimeSpan.FromSeconds(10), ct);
        Assert.True(running.IsCompletedSuccessfully);
    }
}
