/*
 * Checks how ServerLogProvider carries server log lines into the game's log. Lines may come from
 * other threads, so they are held until the host runs a frame, which writes them on the game's
 * thread. After WriteDirectly there is no waiting for a frame.
 */
using Korvalin.Desktop;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Microsoft.Extensions.Logging;

namespace Korvalin.Desktop.Tests;

public sealed class ServerLogProviderTests
{
    [Fact]
    public async Task Only_warnings_and_errors_reach_the_game_log_on_its_own_thread()
    {
        using var host = new HeadlessHost(new HostOptions());
        var provider = new ServerLogProvider(host);
        using var factory = provider.CreateFactory();
        var logger = factory.CreateLogger("Microsoft.AspNetCore.Hosting.Diagnostics");

        // Logs from a pool thread, as a server would, while the host runs no frames.
        await Task.Run(() =>
        {
            logger.LogInformation("Request starting GET /api/Room/Get");
            logger.LogWarning("Slow request");
            logger.LogError(new InvalidOperationException("broken"), "Failed");
        }, TestContext.Current.CancellationToken);
        // Nothing may have arrived yet: a line here would have been written from the wrong thread.
        Assert.DoesNotContain(host.LogEntries, e => e.Message.StartsWith(ServerLogProvider.LogPrefix, StringComparison.Ordinal));

        host.RunFrames(1);
        var lines = host.LogEntries.Where(e => e.Message.StartsWith(ServerLogProvider.LogPrefix, StringComparison.Ordinal)).ToArray();
        // The information line is dropped and order is kept. The category is cut to its last part,
        // so "Microsoft.AspNetCore.Hosting.Diagnostics" becomes "Diagnostics", and an exception is
        // appended as its type and message.
        Assert.Equal(
            [
                (Korvalin.Engine.Diagnostics.LogLevel.Warning, "[Server] Diagnostics: Slow request"),
                (Korvalin.Engine.Diagnostics.LogLevel.Error, "[Server] Diagnostics: Failed (InvalidOperationException: broken)"),
            ],
            lines.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Once_the_window_has_closed_lines_are_written_at_once()
    {
        using var host = new HeadlessHost(new HostOptions());
        var provider = new ServerLogProvider(host);
        using var factory = provider.CreateFactory();
        // From here no frame is run, so a line that was still queued would fail the assertion.
        provider.WriteDirectly();
        factory.CreateLogger("Korvalin.Server.EmbeddedServers").LogWarning("Closing");
        Assert.Contains(host.LogEntries, e => e.Message == "[Server] EmbeddedServers: Closing");
    }
}
