/*
 * Asks a game-server process over HTTP to start one world, and checks the reply before handing it
 * on. A refusal status, an unusable reply and a failed connection each log their own line and
 * return null, so the caller can treat them alike. Cancellation by the caller is not turned into
 * null but thrown on.
 */
using System.Net.Http.Json;
using Korvalin.Server.Game;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>The master's side of a game-server process's control endpoint: asking it to start a world.</summary>
internal static class GameServerControl
{
    /// <summary>The world the process started, or null when it refused, answered nonsense or could not be reached.</summary>
    public static async Task<WorldStarted?> StartWorldAsync(
        HttpClient http,
        SharedSecret secret,
        string controlUrl,
        string serverName,
        WorldDefinition world,
        ILogger logger,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(http);
        ArgumentNullException.ThrowIfNull(secret);
        ArgumentNullException.ThrowIfNull(world);
        // The owner's name is sent but not OwnerToken; a room's token comes back in the reply.
        var request = new WorldRequest(world.Name, WorldKindNames.Of(world.Kind), world.MaxPlayers, world.OwnerName);
        try
        {
            // Trailing slashes are trimmed, so a control URL gives the same address with or
            // without one.
            using var message = new HttpRequestMessage(HttpMethod.Post, controlUrl.TrimEnd('/') + GameNodeApp.WorldsPath)
            {
                Content = JsonContent.Create(request, MasterJsonContext.Default.WorldRequest),
            };
            // Set on this message rather than on the client, so the secret does not go out with
            // the client's other requests.
            message.Headers.TryAddWithoutValidation("Authorization", secret.AuthorizationHeader);
            using var reply = await http.SendAsync(message, cancellationToken).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode)
            {
                MasterLog.RemoteRefusedWorld(logger, serverName, world.Name, (int)reply.StatusCode);
                return null;
            }

            var started = await reply.Content.ReadFromJsonAsync(MasterJsonContext.Default.WorldStarted, cancellationToken).ConfigureAwait(false);
            // A success status is not enough: the id must be at least 1 and the port 1 to 65535. A
            // room also needs a token, since its owner proves itself with it; a realm world passes
            // without one.
            if (started is null || started.Id < 1 || started.Port is < 1 or > 65535 || (world.Kind == WorldKind.Room && string.IsNullOrEmpty(started.Token)))
            {
                MasterLog.RemoteBadReply(logger, serverName, world.Name);
                return null;
            }

            return started;
        }
        catch (Exception e) when (e is HttpRequestException or System.Text.Json.JsonException or NotSupportedException
            || (e is TaskCanceledException && !cancellationToken.IsCancellationRequested))
        {
            // A timeout of the client also arrives as TaskCanceledException, but with the caller's
            // token not cancelled, so it is logged here as unreachable.
            MasterLog.RemoteUnreachable(logger, serverName, world.Name, e.Message);
            return null;
        }
    }
}
