using Microsoft.Extensions.Hosting;

namespace Korvalin.Server.Cli;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to the command, which kicks the players before it stops the web host;
/// the web host's own console handling would stop the master first.
/// </summary>
internal sealed class OwnShutdownLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
