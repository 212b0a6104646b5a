using Korvalin.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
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
    public const string CreateRoomPrefix = "/api/Room/Create/";
    public const string WorldPrefix = "/api/World/Get/";
    public const string ChangelogPath = "/api/Changelog/Cards";

    public static WebApplication Build(
        MasterOptions options,
        IReadOnlyList<GameServerHost> hosts,
        Action<WebApplicationBuilder>? configure = null,
        ILoggerProvider? logs = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(hosts);
        var changelog = options.ChangelogPath is null ? Changelog.BuiltIn : Changelog.Load(options.ChangelogPath);

        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://{FormatHost(options)}:{options.Port}");
        if (logs is not null)
        {
            builder.Logging.ClearProviders().AddProvider(logs);
        }

        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, MasterJsonContext.Default));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new RoomDirectory(options, hosts));
        builder.Services.AddHostedService<RoomSweeper>();
        configure?.Invoke(builder);

        var app = builder.Build();
        Map(app, options, changelog);
        return app;
    }

    private static void Map(IEndpointRouteBuilder app, MasterOptions options, IReadOnlyList<ChangelogCard> changelog)
    {
        app.MapGet(AllowedVersionsPath, () => Results.Ok(options.AllowedVersions.ToArray()));

        app.MapGet(RoomsPath, (RoomDirectory rooms) => Results.Ok(rooms.ListRooms().ToArray()));

        // One catch-all segment, split here: the three values are joined by "&" inside a single path segment.
        app.MapPut(CreateRoomPrefix + "{*values}", (string? values, RoomDirectory rooms) =>
        {
            var parts = (values ?? string.Empty).Split('&');
            if (parts.Length != 3)
            {
                return Refuse(400, "The request names a room, its owner and its capacity.");
            }

            var creation = rooms.CreateRoom(parts[0], parts[1], parts[2]);
            return creation.Address is { } address ? Results.Ok(address) : Refuse(creation.Status, creation.Error!);
        });

        app.MapGet(WorldPrefix + "{*name}", (string? name, RoomDirectory rooms) =>
            rooms.GetWorld(name ?? string.Empty) is { } address ? Results.Ok(address) : Refuse(404, "No such world."));

        app.MapGet(ChangelogPath, () => Results.Ok(changelog.ToArray()));

        // The card-list path the game reads from its changelog service, so the game can point there too.
        app.MapGet("/1/list/{listId}/cards", (string listId) => Results.Ok(changelog.ToArray()));
    }

    private static IResult Refuse(int status, string reason) => Results.Json(new MasterError(reason), MasterJsonContext.Default.MasterError, statusCode: status);

    private static string FormatHost(MasterOptions options) =>
        options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.BindAddress}]" : options.BindAddress.ToString();
}
