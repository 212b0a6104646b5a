using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>Forgets dead and long-empty rooms even when nobody asks for the room list.</summary>
internal sealed class RoomSweeper(IRoomDirectory rooms, ILogger<RoomSweeper> logger) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                try
                {
                    await rooms.SweepAsync(stoppingToken).ConfigureAwait(false);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // A database that is away for a moment must not end the sweeping for good; readiness reports it.
                    MasterLog.SweepFailed(logger, e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // A host disposed without being stopped first cancels the wait; that is an orderly end, not a failure
            // that should stop the host with a critical log line.
        }
    }
}
