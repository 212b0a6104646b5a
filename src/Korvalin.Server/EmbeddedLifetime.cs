using Microsoft.Extensions.Hosting;

namespace Korvalin.Server;

/// <summary>
/// The embedded web hosts live and die with the game that started them: they neither take Ctrl+C or SIGTERM for
/// themselves nor announce their start on the console.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
