/*
 * Assembles the master's web application: Build loads the changelog, registers the services, picks
 * where rooms are kept and maps the routes. A PostgreSQL connection string selects
 * PostgresRoomDirectory, otherwise RoomDirectory with a GameServerRegistry is used; the handlers
 * see just IRoomDirectory and work the same with either. Room and world requests go straight to
 * that directory, while a heartbeat must first pass the secret check, the size limit and JSON
 * parsing. Refusals made here share one JSON body shape through Refuse.
 */
using Korvalin.Server.Diagnostics;
using Korvalin.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Master;

/// <summary>
/// The master server: the version list, the room list, room creation, the world document and the
/// changelog cards over HTTP. Build it for a real port, or pass <c>configure</c> to swap in the test host.
/// </summary>
public static class MasterApp
{
    public const string AllowedVersionsPath = "/api/Account/GetAllowedGameVersions";
    public const string RoomsPath = "/api/Room/Get";
    /// <summary>
    /// Ends in a slash because Map appends a catch-all segment to it, as it does for WorldPrefix.
    /// </summary>
    public const string CreateRoomPrefix = "/api/Room/Create/";
    public const string WorldPrefix = "/api/World/Get/";
    public const string ChangelogPath = "/api/Changelog/Cards";
    public const string HeartbeatPath = "/api/GameServer/Heartbeat";

    /// <summary>Largest heartbeat body taken; a full snapshot of a busy process fits many times over.</summary>
    public const long MaxHeartbeatBytes = 1024 * 1024;

    public static WebApplication Build(
        MasterOptions options,
        IReadOnlyList<GameServerHost> hosts,
        Action<WebApplicationBuilder>? configure = null,
        ILoggerProvider? logs = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(hosts);
        // Read once, before anything is built: an exception from loading stops the start, and
        // later changes to the file are not picked up by this application.
        var changelog = options.ChangelogPath is null ? Changelog.BuiltIn : Changelog.Load(options.ChangelogPath);

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://{FormatHost(options)}:{options.Port}");
        // Without a provider the slim builder's own logging stays; with one, it replaces the
        // others.
        if (logs is not null)
        {
            builder.Logging.ClearProviders().AddProvider(logs);
        }

        // Placed first so that the generated type information is consulted before any other
        // resolver.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, MasterJsonContext.Default));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        var checks = builder.AddOperations(KorvalinMetrics.MasterMeter, hosts.Count > 0 ? [KorvalinMetrics.GameMeter] : []);
        // An empty string counts as unset and selects the in-memory directory.
        if (options.PostgresConnectionString is { Length: > 0 } postgres)
        {
            if (hosts.Count > 0)
            {
                throw new ArgumentException("A master keeping its rooms in PostgreSQL places them on registered game servers only, not on in-process ones.", nameof(hosts));
            }

            builder.Services.AddSingleton(services => new PostgresRoomDirectory(
                options,
                postgres,
                services.GetRequiredService<TimeProvider>(),
                services.GetRequiredService<ILoggerFactory>().CreateLogger<PostgresRoomDirectory>(),
                services.GetRequiredService<KorvalinMetrics>()));
            // Resolves to the same instance as the concrete registration, so the object
            // MasterStorageStartup initializes is the one that answers requests.
            builder.Services.AddSingleton<IRoomDirectory>(services => services.GetRequiredService<PostgresRoomDirectory>());
            builder.Services.AddHostedService(services => new MasterStorageStartup(services.GetRequiredService<PostgresRoomDirectory>()));
        }
        else
        {
            // Registered in this branch alone; with PostgreSQL the database rows take the
            // registry's place.
            builder.Services.AddSingleton(services => new GameServerRegistry(
                options, services.GetRequiredService<TimeProvider>(), services.GetRequiredService<ILoggerFactory>().CreateLogger<GameServerRegistry>()));
            builder.Services.AddSingleton<IRoomDirectory>(services => new RoomDirectory(
                options,
                hosts,
                services.GetRequiredService<GameServerRegistry>(),
                services.GetRequiredService<TimeProvider>(),
                services.GetRequiredService<ILoggerFactory>().CreateLogger<RoomDirectory>(),
                services.GetRequiredService<KorvalinMetrics>()));
        }

        // Asked through the interface, so readiness follows whichever directory was chosen above.
        // A null answer means ready.
        checks.AddReadyCheck("rooms", (services, cancellationToken) => services.GetRequiredService<IRoomDirectory>().ReadinessProblemAsync(cancellationToken));
        builder.Services.AddSingleton(services => new AddressLimits(options.Limits, services.GetRequiredService<TimeProvider>()));
        // Hosted services start in registration order by default, so with PostgreSQL the tables
        // are up to date before the sweeper starts.
        builder.Services.AddHostedService<RoomSweeper>();
        // Runs after the registrations above and before Build, so a caller can replace them: the
        // last registration of a service is the one resolved.
        configure?.Invoke(builder);

        var app = builder.Build();
        app.UseRequestMetrics(app.Services.GetRequiredService<KorvalinMetrics>(), countOperations: false);
        Map(app, options, changelog);
        app.MapOperations();
        return app;
    }

    private static void Map(IEndpointRouteBuilder app, MasterOptions options, IReadOnlyList<ChangelogCard> changelog)
    {
        // ToArray gives the result the type string[], which MasterJsonContext describes; the room
        // and changelog lists are turned into arrays for the same reason.
        app.MapGet(AllowedVersionsPath, () => Results.Ok(options.AllowedVersions.ToArray()));

        app.MapGet(RoomsPath, async (IRoomDirectory rooms, CancellationToken cancellationToken) =>
            Results.Ok((await rooms.ListRoomsAsync(cancellationToken).ConfigureAwait(false)).ToArray())).AddEndpointFilter(AddressLimitFilters.RoomListAsync);

        // One catch-all segment, split here: the three values are joined by "&" inside a single path segment.
        app.MapPut(CreateRoomPrefix + "{*values}", async (string? values, HttpContext http, IRoomDirectory rooms, KorvalinMetrics metrics, CancellationToken cancellationToken) =>
        {
            // "Fort&bob&8" gives the three parts name, owner and capacity. "Fort&bob" gives two
            // and is refused, and so is a missing value, which splits into one empty part.
            var parts = (values ?? string.Empty).Split('&');
            if (parts.Length != 3)
            {
                return Refuse(400, "The request names a room, its owner and its capacity.");
            }

            var (request, refusal) = RoomRequest.Parse(parts[0], parts[1], parts[2], options);
            // Parse yields either a request or a refusal, so the directory is not asked after a
            // refusal. The creator comes from the connection's address and not from the request's
            // values, as the limit on open rooms is counted by it.
            var creation = refusal ?? await rooms.CreateRoomAsync(request! with { Creator = AddressLimits.KeyOf(http.Connection.RemoteIpAddress) }, cancellationToken).ConfigureAwait(false);
            // A missing address marks a refusal, whether it came from parsing or from the
            // directory.
            if (creation.Address is not { } address)
            {
                // The shared directory found the address's open rooms all used, on whichever masters they were made.
                if (creation.Status == StatusCodes.Status429TooManyRequests)
                {
                    RequestMetrics.SetRefusalReason(http, "room_flood");
                    return AddressLimitFilters.Refuse(http, creation.Error!, retryAfterSeconds: 60);
                }

                return Refuse(creation.Status, creation.Error!);
            }

            // Reached after a room was really placed, so refusals are not counted.
            metrics.RoomsCreated.Add(1);
            return Results.Ok(address);
        }).AddEndpointFilter(AddressLimitFilters.RoomCreationAsync);

        // An invalid name, a full master and a failed placement all come back as null and give the
        // same 404.
        app.MapGet(WorldPrefix + "{*name}", async (string? name, IRoomDirectory rooms, CancellationToken cancellationToken) =>
            await rooms.GetWorldAsync(name ?? string.Empty, cancellationToken).ConfigureAwait(false) is { } address ? Results.Ok(address) : Refuse(404, "No such world."));

        app.MapPost(HeartbeatPath, HeartbeatAsync);

        app.MapGet(ChangelogPath, () => Results.Ok(changelog.ToArray()));

        // The card-list path the game reads from its changelog service, so the game can point there too.
        app.MapGet("/1/list/{listId}/cards", (string listId) => Results.Ok(changelog.ToArray()));
    }

    /// <summary>Registers or refreshes a game-server process; only with the shared secret, and only when one is configured.</summary>
    private static async Task<IResult> HeartbeatAsync(HttpContext context, MasterOptions options, IRoomDirectory rooms, KorvalinMetrics metrics, ILogger<GameServerRegistry> logger)
    {
        var remote = context.Connection.RemoteIpAddress?.ToString();
        // The secret is dealt with before the body is read, so a sender without it costs no
        // parsing.
        if (options.Secret is not { } secret)
        {
            MasterLog.HeartbeatRefused(logger, remote, "no shared secret is configured");
            return Refuse(403, "This master takes no remote game servers: no shared secret is configured.");
        }

        if (!secret.Admits(context.Request))
        {
            MasterLog.HeartbeatRefused(logger, remote, "wrong or missing shared secret");
            return Refuse(401, "Wrong or missing shared secret.");
        }

        // The limit can be changed until reading of the body begins, so this has to come before
        // ReadFromJsonAsync. A host without the feature, or with it already fixed, keeps its own
        // limit.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxHeartbeatBytes;
        }

        GameServerHeartbeat? heartbeat;
        try
        {
            heartbeat = await context.Request.ReadFromJsonAsync(MasterJsonContext.Default.GameServerHeartbeat, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or BadHttpRequestException)
        {
            MasterLog.HeartbeatRefused(logger, remote, e.Message);
            return Refuse(400, "The heartbeat is not a readable JSON document.");
        }

        // The JSON document "null" parses without an exception and ends up here.
        if (heartbeat is null)
        {
            return Refuse(400, "The heartbeat is not a readable JSON document.");
        }

        var outcome = await rooms.HeartbeatAsync(heartbeat, context.RequestAborted).ConfigureAwait(false);
        // Counts the directory's verdicts; heartbeats turned away earlier, for their secret or
        // their JSON, are missing from this metric.
        metrics.Heartbeats.Add(1, new KeyValuePair<string, object?>("outcome", outcome.Reply is null ? "refused" : "accepted"));
        if (outcome.Reply is null)
        {
            MasterLog.HeartbeatRefused(logger, remote, outcome.Error!);
            return Refuse(outcome.Status, outcome.Error!);
        }

        return Results.Json(outcome.Reply, MasterJsonContext.Default.HeartbeatReply);
    }

    private static IResult Refuse(int status, string reason) => Results.Json(new MasterError(reason), MasterJsonContext.Default.MasterError, statusCode: status);

    private static string FormatHost(MasterOptions options) =>
        options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.BindAddress}]" : options.BindAddress.ToString();
}
