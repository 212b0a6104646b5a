using Microsoft.Extensions.Hosting;

namespace Korvalin.Server.Master;

/// <summary>Brings the shared tables up to date before the master takes requests; a failure stops the start.</summary>
internal sealed class MasterStorageStartup(PostgresRoomDirectory directory) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => directory.InitializeAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
