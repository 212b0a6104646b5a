/*
 * Checks a request against its address's budget before the endpoint runs, and answers in its place
 * when the budget is spent. Both filters get AddressLimits from the request's services and send
 * refusals through Refuse. A list read is simply spent, while a creation is taken first and
 * settled after the endpoint: either recorded as an open room or given back.
 */
using Korvalin.Server.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>Endpoint filters that hold the room list and room creation to each address's budget; a refusal is 429 with its reason.</summary>
internal static class AddressLimitFilters
{
    public static async ValueTask<object?> RoomListAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var limits = http.RequestServices.GetRequiredService<AddressLimits>();
        if (!limits.TryReadList(http.Connection.RemoteIpAddress))
        {
            RequestMetrics.SetRefusalReason(http, "list_flood");
            // At the default rate of 2 reads a second, five seconds earn back about ten.
            return Refuse(http, AddressLimits.TooManyListReads, retryAfterSeconds: 5);
        }

        return await next(context).ConfigureAwait(false);
    }

    public static async ValueTask<object?> RoomCreationAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var limits = http.RequestServices.GetRequiredService<AddressLimits>();
        var rooms = http.RequestServices.GetRequiredService<IRoomDirectory>();
        var address = http.Connection.RemoteIpAddress;
        // The open rooms are fetched first because TryStartCreation uses them, under its lock, to
        // drop closed rooms from the address's count. A null answer means one creation has been
        // taken. If the listing throws, nothing has been taken yet, so this step can stay outside
        // the try.
        if (limits.TryStartCreation(address, await rooms.ListRoomsAsync(http.RequestAborted).ConfigureAwait(false)) is { } refusal)
        {
            RequestMetrics.SetRefusalReason(http, "room_flood");
            return Refuse(http, refusal, retryAfterSeconds: 60);
        }

        // Stays null when the endpoint throws or is cancelled, which sends the finally block to
        // the refund.
        object? result = null;
        try
        {
            result = await next(context).ConfigureAwait(false);
            return result;
        }
        finally
        {
            // Only this exact result type with a value counts as a created room. An endpoint that
            // returned its room in another type would be refunded and the room never counted.
            if (result is Microsoft.AspNetCore.Http.HttpResults.Ok<ServerAddress> { Value: { } room })
            {
                limits.Created(address, room);
            }
            else
            {
                limits.Refund(address);
            }
        }
    }

    /// <summary>An address's refusal: 429 with the reason and when to try again, logged within the log budget.</summary>
    internal static IResult Refuse(HttpContext http, string reason, int retryAfterSeconds)
    {
        var limits = http.RequestServices.GetRequiredService<AddressLimits>();
        // Null means no log turn; zero is a turn with nothing skipped before it, so the test must
        // be for null.
        if (limits.TakeLogTurn() is { } unlogged)
        {
            var logger = http.RequestServices.GetRequiredService<ILogger<AddressLimits>>();
            var address = http.Connection.RemoteIpAddress;
            MasterLog.Limited(logger, new UserText(http.Request.Path.Value, LogText.MaxTextLength), address, reason, unlogged);
        }

        http.Response.Headers.RetryAfter = retryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new MasterError(reason), MasterJsonContext.Default.MasterError, statusCode: StatusCodes.Status429TooManyRequests);
    }
}
