/*
 * Build wires a GameNode into a slim web host and returns it unstarted, so the caller has to run
 * it. A POST to WorldsPath goes to StartWorldAsync, which checks the secret, then the JSON, then
 * the fields, and only then lets the node open a world. The node is shared: the handler starts
 * worlds on it while the readiness check reads the state its heartbeats set.
 */
using System.Net;
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Master;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Game;

/// <summary>
/// The control endpoint of a game-server process: the master asks it here to start rooms and realm
/// worlds. Every request must carry the shared secret. Players never talk to it.
/// </summary>
public static class GameNodeApp
{
    public const string WorldsPath = "/api/Control/Worlds";
    public const string NotRegisteredReason = "Not registered with the master: its last heartbeat was not taken.";

    public static WebApplication Build(
        GameNode node,
        IPAddress bindAddress,
        int port,
        Action<WebApplicationBuilder>? configure = null,
        ILoggerProvider? logs = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(bindAddress);
        var builder = WebApplication.CreateSlimBuilder();
        // An IPv6 address needs brackets in a URL, or its colons would run into the port: ::1
        // becomes [::1].
        var host = bindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bindAddress}]" : bindAddress.ToString();
        builder.WebHost.UseUrls($"http://{host}:{port}");
        if (logs is not null)
        {
            builder.Logging.ClearProviders().AddProvider(logs);
        }

        // Added as an existing instance, so the container injects it into the handler but does not
        // dispose it; that stays with the node's owner.
        builder.Services.AddSingleton(node);
        // IsRegistered is read whenever the check runs, so a failed heartbeat turns readiness off
        // and a later accepted one restores it.
        builder.AddOperations(KorvalinMetrics.GameMeter)
            .AddReadyCheck("master", _ => Task.FromResult(node.IsRegistered ? null : NotRegisteredReason));
        configure?.Invoke(builder);
        var app = builder.Build();
        app.UseRequestMetrics(app.Services.GetRequiredService<KorvalinMetrics>(), countOperations: false);
        app.MapPost(WorldsPath, StartWorldAsync);
        app.MapOperations();
        return app;
    }

    private static async Task<IResult> StartWorldAsync(HttpContext context, GameNode node, ILogger<GameNode> logger)
    {
        var remote = context.Connection.RemoteIpAddress?.ToString();
        // Checked before the body is read, so a caller without the secret costs no parsing.
        if (!node.Options.Secret.Admits(context.Request))
        {
            GameNodeLog.ControlRefused(logger, remote, "wrong or missing shared secret");
            return Refuse(401, "Wrong or missing shared secret.");
        }

        WorldRequest? request;
        try
        {
            request = await context.Request.ReadFromJsonAsync(MasterJsonContext.Default.WorldRequest, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or BadHttpRequestException)
        {
            GameNodeLog.ControlRefused(logger, remote, e.Message);
            return Refuse(400, "The request is not a readable JSON document.");
        }

        // A body holding the JSON literal null parses without an exception and ends up here.
        if (request is null)
        {
            return Refuse(400, "The request is not a readable JSON document.");
        }

        // StartWorld repeats this check but answers null for a bad request and a full server
        // alike; checking first keeps 400 apart from 503.
        if (GameNode.Check(request) is { } problem)
        {
            GameNodeLog.ControlRefused(logger, remote, problem);
            return Refuse(400, problem);
        }

        if (node.StartWorld(request) is not { } started)
        {
            return Refuse(503, "No port or world slot is free on this game server.");
        }

        return Results.Json(started, MasterJsonContext.Default.WorldStarted);
    }

    private static IResult Refuse(int status, string reason) => Results.Json(new MasterError(reason), MasterJsonContext.Default.MasterError, statusCode: status);
}
