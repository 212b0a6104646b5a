using Microsoft.Extensions.Hosting;

namespace Korvalin.Server.Master;

/// <summary>Forgets dead and long-empty rooms even when nobody asks for the room list.</summary>
internal sealed class RoomSweeper(RoomDirectory rooms) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            rooms.Sweep();
        }
    }
}
