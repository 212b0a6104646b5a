/*
 * Assembles the web app and answers its requests. StartAsync readies the store, then Build
 * registers services, rate limiter and middleware, and Map adds the routes. A request meets the
 * rate limiter first; the player routes then pass through RequirePlayerAsync, which turns the
 * bearer token into a player id that handlers read back with PlayerOf. Handlers read bodies under
 * a byte limit, refuse what breaks the rules with a status and a CloudError, and leave the rest to
 * the CloudStore and RealmOperations that the requests share.
 */
using System.Text.Json;
using System.Threading.RateLimiting;
using Korvalin.Server.Cloud.Realm;
using Korvalin.Server.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cloud;

/// <summary>
/// The cloud backend over HTTP: anonymous sign-in, per-player key/value saves and currency balances. Every call
/// but the sign-in carries the player's bearer token and reaches that player's data only.
/// </summary>
public static class CloudApp
{
    /// <summary>
    /// Map uses only this constant for routing. The other paths repeat routes that Map writes as
    /// literals under its "/api/Cloud" group, so a changed route must be changed in both places.
    /// </summary>
    public const string SignInPath = "/api/Cloud/SignIn";
    public const string PlayerPath = "/api/Cloud/Player";
    public const string LoadPath = "/api/Cloud/Saves/Load";
    public const string SavesPath = "/api/Cloud/Saves";
    public const string KeysPath = "/api/Cloud/Saves/Keys";
    public const string CurrenciesPath = "/api/Cloud/Currencies";
    public const string RealmPath = "/api/Cloud/Realm";
    public const string RotatePath = "/api/Cloud/Token/Rotate";

    public const string MissingTokenText = "Sign in first: this request needs a bearer token.";
    public const string WrongTokenText = "The bearer token is not known. Sign in again.";
    public const string TooManyRequestsText = "Too many requests. Slow down and try again shortly.";
    public const string NotAnObjectText = "The body must be a JSON object of keys and their values.";
    public const string NotALoadText = "The body must be a JSON object with a \"keys\" array of texts.";
    public const string NotABalanceText = "The body must be a JSON object with a whole-number \"balance\".";
    public const string NegativeBalanceText = "A balance cannot be negative.";
    public const string BalanceKeptText = "Credits are kept by the server: they change only by trading at a station.";
    public const string TooManySignInsText = "Too many new pilots from this address today. Sign in with the pilot you have.";

    /// <summary>The largest realm operation body: a launch carries a whole vehicle key.</summary>
    public const int MaxRealmBodyBytes = 96 * 1024;

    /// <summary>Keys one load may name; more than a player can keep, so any load of real keys fits.</summary>
    public const int MaxKeysPerLoad = 1000;

    /// <summary>
    /// The key in HttpContext.Items under which RequirePlayerAsync leaves the player id for
    /// PlayerOf.
    /// </summary>
    private const string PlayerItem = "Korvalin.Cloud.Player";

    /// <summary>
    /// Returns an app that is not yet listening and does not touch the store's tables; StartAsync
    /// shows the full order. A caller that uses Build alone must initialize the store itself before
    /// requests arrive.
    /// </summary>
    public static WebApplication Build(CloudOptions options, CloudStore store, Action<WebApplicationBuilder>? configure = null, ILoggerProvider? logs = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(store);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls($"http://{FormatHost(options)}:{options.Port}");
        // Kestrel stops reading at the same figure that ReadBodyAsync uses for saves: by default
        // 1,048,576 + 16,384 = 1,064,960 bytes.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes);
        // With a provider given, the default ones are removed and log lines go to it alone; with
        // null the defaults stay.
        if (logs is not null)
        {
            builder.Logging.ClearProviders().AddProvider(logs);
        }

        // First place in the resolver chain means the source-generated type data is asked before
        // any other resolver. The handlers here also name it in their own calls.
        builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, CloudJsonContext.Default));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(new RealmOperations(store, options.Economy, options.Realm, options.Tickets));
        builder.Services.AddRateLimiter(limits =>
        {
            // A global limiter covers every request that passes UseRateLimiter, so the routes need
            // no policy of their own.
            limits.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(context => Partition(context, options));
            // The status must be set before the body is written, since writing starts the
            // response; without it the middleware would answer with its default, 503.
            limits.OnRejected = async (rejected, cancellationToken) =>
            {
                var context = rejected.HttpContext;
                context.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                var logger = context.RequestServices.GetRequiredService<ILogger<CloudStore>>();
                CloudLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString(), context.Request.Path, "rate limit");
                await context.Response.WriteAsJsonAsync(new CloudError(TooManyRequestsText), CloudJsonContext.Default.CloudError, cancellationToken: cancellationToken).ConfigureAwait(false);
            };
        });
        builder.AddOperations(KorvalinMetrics.CloudMeter).AddReadyCheck("database", store.ProbeAsync);
        // Runs after the registrations above, so a service the caller registers again replaces the
        // one made here when a single instance is resolved.
        configure?.Invoke(builder);

        var app = builder.Build();
        var contentLog = app.Services.GetRequiredService<ILogger<RealmOperations>>();
        // Each content problem is logged once per build, not per request; without an economy the
        // list is empty and nothing is logged.
        foreach (var problem in options.Economy?.Problems ?? []) CloudLog.ContentProblem(contentLog, problem);
        app.UseRequestMetrics(app.Services.GetRequiredService<KorvalinMetrics>(), countOperations: true);
        // Middleware runs in the order it is added, so the limiter turns a request away before
        // RequirePlayerAsync or a handler runs, and a rejected request costs no store lookup.
        app.UseRateLimiter();
        Map(app, options);
        app.MapOperations();
        return app;
    }

    /// <summary>Builds the store and the app together; the store's tables are made on start.</summary>
    public static async Task<WebApplication> StartAsync(CloudOptions options, CloudStore store, CancellationToken cancellationToken, Action<WebApplicationBuilder>? configure = null, ILoggerProvider? logs = null)
    {
        // Checked here as well as in Build because the store is used before Build is called.
        ArgumentNullException.ThrowIfNull(store);
        // Finished before the listener opens, so no request can meet a store that is still being
        // set up. If it throws, no app is built.
        await store.InitializeAsync(cancellationToken, logs?.CreateLogger("Korvalin.Server.Storage")).ConfigureAwait(false);
        var app = Build(options, store, configure, logs);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        return app;
    }

    private static void Map(IEndpointRouteBuilder app, CloudOptions options)
    {
        // One allowance lives as long as the app and is captured by the sign-in handler, so all
        // sign-ins count against the same daily figures.
        var signIns = new SignInAllowance(options.SignInsPerDay, options.Time);
        // Mapped on the app rather than on the player group, because a caller signing in has no
        // token yet and RequirePlayerAsync would refuse it.
        app.MapPost(SignInPath, async (HttpContext context, CloudStore store, ILogger<CloudStore> logger, CancellationToken cancellationToken) =>
        {
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "local";
            // Taken before the player is created, so a sign-in over the daily limit writes nothing
            // to the store. This comes on top of the per-window limit in Partition.
            if (!signIns.TryTake(address))
            {
                CloudLog.Refused(logger, address, context.Request.Path, "daily sign-in limit");
                return Refuse(429, TooManySignInsText);
            }

            var reply = await store.CreatePlayerAsync(options.Currencies, options.StartingBalance, cancellationToken).ConfigureAwait(false);
            CloudLog.SignedIn(logger, reply.PlayerId);
            return Results.Json(reply, CloudJsonContext.Default.SignInReply);
        });

        // The filter runs before each handler mapped on this group. A new route that calls
        // PlayerOf must be mapped here, or there will be no player id to read.
        var player = app.MapGroup("/api/Cloud").AddEndpointFilter(RequirePlayerAsync);
        player.MapGet("/Player", (HttpContext context) => Results.Json(new PlayerReply(PlayerOf(context)), CloudJsonContext.Default.PlayerReply));
        player.MapPost("/Saves/Load", LoadAsync);
        player.MapPut("/Saves", SaveAsync);
        player.MapGet("/Saves/Keys", async (HttpContext context, CloudStore store, CancellationToken cancellationToken) =>
            Results.Json((await store.ListKeysAsync(PlayerOf(context), cancellationToken).ConfigureAwait(false)).ToArray(), CloudJsonContext.Default.StringArray));
        player.MapDelete("/Saves/{key}", async (string key, HttpContext context, CloudStore store, CancellationToken cancellationToken) =>
        {
            if (KeyProblem(key, options) is { } problem)
            {
                return Refuse(400, problem);
            }

            // Deleting is guarded like writing, or a client could remove value that only realm
            // operations may change. ClientSaves is not consulted: any other well-formed key may
            // be deleted, even one that could not be written.
            if (IsServerKept(key))
            {
                return Refuse(403, $"'{Clip(key)}' is kept by the server: it changes only through trades, cargo moves, launches and docking.");
            }

            await store.DeleteAsync(PlayerOf(context), key, cancellationToken).ConfigureAwait(false);
            return Results.NoContent();
        });
        player.MapGet("/Currencies", async (HttpContext context, CloudStore store, CancellationToken cancellationToken) =>
            Results.Json((await store.BalancesAsync(PlayerOf(context), cancellationToken).ConfigureAwait(false)).ToArray(), CloudJsonContext.Default.BalanceArray));
        player.MapPut("/Currencies/{currency}", SetBalanceAsync);
        player.MapPost("/Realm/{operation}", RealmAsync);
        player.MapPost("/Token/Rotate", async (HttpContext context, CloudStore store, ILogger<CloudStore> logger, CancellationToken cancellationToken) =>
        {
            var playerId = PlayerOf(context);
            // The old token goes along with the player id. It cannot be null here: the filter has
            // already read it from the same header with the same method. A null result means no
            // new token was issued and becomes a 401.
            var token = await store.RotateTokenAsync(playerId, BearerToken(context.Request)!, cancellationToken).ConfigureAwait(false);
            if (token is null) return Refuse(401, WrongTokenText);
            CloudLog.Rotated(logger, playerId);
            return Results.Json(new SignInReply(playerId, token), CloudJsonContext.Default.SignInReply);
        });
    }

    /// <summary>
    /// Bodies have their own cap of 96 * 1024 = 98,304 bytes instead of the larger one for saves.
    /// The bytes go to RealmOperations unparsed, which decides both the status and the JSON of the
    /// answer.
    /// </summary>
    private static async Task<IResult> RealmAsync(string operation, HttpContext context, RealmOperations realm, ILogger<CloudStore> logger)
    {
        var (body, refusal) = await ReadBodyAsync(context, MaxRealmBodyBytes).ConfigureAwait(false);
        if (refusal is not null)
        {
            CloudLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString(), context.Request.Path, "oversized realm request");
            return refusal;
        }

        var outcome = await realm.RunAsync(PlayerOf(context), operation, body, context.RequestAborted).ConfigureAwait(false);
        if (outcome is null) return Refuse(401, WrongTokenText);
        // A refusal only adds a log line; the reply below is sent the same way for success and
        // refusal, with the outcome's own status and JSON.
        if (outcome.Refusal is { } reason)
        {
            var playerId = PlayerOf(context);
            // The operation name is text from the URL, so it is cut to 40 characters before it
            // reaches the log.
            var name = Clip(operation);
            CloudLog.RealmRefused(logger, playerId, name, outcome.Status, reason);
        }

        return Results.Text(outcome.Json, "application/json", System.Text.Encoding.UTF8, outcome.Status);
    }

    /// <summary>Keys of value: the block inventory and every cargo storage, kept by the server alone.</summary>
    public static bool IsServerKept(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The first two keys must match exactly, while the station marker counts anywhere in the
        // key and in any letter case.
        return key == RealmLedger.InventoryKey || key == RealmLedger.VehicleStorageKey || key.Contains(RealmLedger.StationStorageMarker, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Why a client may not write this key with this value, or null.</summary>
    public static (int Status, string Reason)? SaveProblem(string key, JsonElement value, CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Tested before ClientSaves, so a server-kept key gets 403 even if the options list it by
        // mistake.
        if (IsServerKept(key)) return (403, $"'{Clip(key)}' is kept by the server: it changes only through trades, cargo moves, launches and docking.");
        if (!options.ClientSaves.TryGetValue(key, out var kind)) return (400, $"There is no save '{Clip(key)}'.");
        // A null kind in ClientSaves accepts any value. With Object expected, a value of [1] is
        // refused with "must be a JSON object".
        if (kind is { } expected && value.ValueKind != expected) return (400, $"The value of '{Clip(key)}' must be a JSON {expected.ToString().ToLowerInvariant()}.");
        return null;
    }

    /// <summary>
    /// Answers 401 itself when the header holds no usable token or the store knows no player for
    /// it; in both cases the handler never runs.
    /// </summary>
    private static async ValueTask<object?> RequirePlayerAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var context = invocation.HttpContext;
        var logger = context.RequestServices.GetRequiredService<ILogger<CloudStore>>();
        if (BearerToken(context.Request) is not { } token)
        {
            CloudLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString(), context.Request.Path, "no bearer token");
            return Refuse(401, MissingTokenText);
        }

        var store = context.RequestServices.GetRequiredService<CloudStore>();
        if (await store.FindPlayerAsync(token, context.RequestAborted).ConfigureAwait(false) is not { } playerId)
        {
            CloudLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString(), context.Request.Path, "unknown bearer token");
            return Refuse(401, WrongTokenText);
        }

        // Must be set before next is called, because the handlers read the player id from here.
        context.Items[PlayerItem] = playerId;
        return await next(invocation).ConfigureAwait(false);
    }

    private static async Task<IResult> LoadAsync(HttpContext context, CloudStore store, CloudOptions options)
    {
        var (body, refusal) = await ReadBodyAsync(context, options).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        LoadRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(body, CloudJsonContext.Default.LoadRequest);
        }
        catch (JsonException)
        {
            return Refuse(400, NotALoadText);
        }

        // Covers a body of null, an object without "keys" and an array with a null in it, such as
        // {"keys":[null]}. An empty array passes and is sent to the store.
        if (request?.Keys is not { } keys || keys.Any(k => k is null))
        {
            return Refuse(400, NotALoadText);
        }

        // The count is checked before the keys themselves, so an overlong list is refused without
        // looking at each name.
        if (keys.Length > MaxKeysPerLoad)
        {
            return Refuse(400, $"At most {MaxKeysPerLoad} keys can be loaded at once.");
        }

        // The query is lazy: it stops at the first bad key and reports that one alone.
        if (keys.Select(k => KeyProblem(k, options)).FirstOrDefault(p => p is not null) is { } problem)
        {
            return Refuse(400, problem);
        }

        var found = await store.LoadAsync(PlayerOf(context), keys, context.RequestAborted).ConfigureAwait(false);
        return Results.Json(found, CloudJsonContext.Default.DictionaryStringString);
    }

    /// <summary>
    /// Checks every member before the store is called, so one bad key or value refuses the whole
    /// request. Limits on a single value are applied here; those on the player's total bytes and
    /// key count are passed to the store.
    /// </summary>
    private static async Task<IResult> SaveAsync(HttpContext context, CloudStore store, CloudOptions options)
    {
        var (body, refusal) = await ReadBodyAsync(context, options).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        var values = new List<KeyValuePair<string, string>>();
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Refuse(400, NotAnObjectText);
            }

            // JsonDocument lists repeated names one after another instead of rejecting them, so
            // {"a":1,"a":2} would otherwise put two values for "a" in the list. The comparison is
            // ordinal: "a" and "A" are different keys.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                // Comes first because it bounds the name's length and characters; the messages
                // further down can then quote the name unclipped.
                if (KeyProblem(member.Name, options) is { } problem)
                {
                    return Refuse(400, problem);
                }

                if (!seen.Add(member.Name))
                {
                    return Refuse(400, $"The key '{member.Name}' appears twice.");
                }

                if (SaveProblem(member.Name, member.Value, options) is { } schema)
                {
                    var logger = context.RequestServices.GetRequiredService<ILogger<CloudStore>>();
                    CloudLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString(), context.Request.Path, schema.Reason);
                    return Refuse(schema.Status, schema.Reason);
                }

                // The raw text is a string of its own, so it stays valid after the document is
                // disposed. It keeps quotes and inner spacing, and these count towards the size:
                // "ab" with its quotes is 4 bytes.
                var json = member.Value.GetRawText();
                var size = System.Text.Encoding.UTF8.GetByteCount(json);
                if (size > options.MaxValueBytes)
                {
                    return Refuse(413, $"The value of '{member.Name}' is {size} bytes; at most {options.MaxValueBytes} are allowed.");
                }

                values.Add(new(member.Name, json));
            }
        }
        catch (JsonException)
        {
            return Refuse(400, NotAnObjectText);
        }

        return await store.SaveAsync(PlayerOf(context), values, options.MaxPlayerBytes, options.MaxKeysPerPlayer, context.RequestAborted).ConfigureAwait(false) switch
        {
            SaveOutcome.Saved => Results.NoContent(),
            SaveOutcome.PlayerFull => Refuse(413, $"The saves would bring this player's data above {options.MaxPlayerBytes} bytes; nothing was stored."),
            SaveOutcome.TooManyKeys => Refuse(413, $"A player may keep at most {options.MaxKeysPerPlayer} keys; nothing was stored."),
            _ => Refuse(401, WrongTokenText),
        };
    }

    private static async Task<IResult> SetBalanceAsync(string currency, HttpContext context, CloudStore store, CloudOptions options)
    {
        // Both refusals by name come before the body is read. With the default currency list,
        // which holds only CREDITS, every call ends in one of them: 404 for other names, 403 for
        // CREDITS.
        if (!options.Currencies.Contains(currency, StringComparer.Ordinal))
        {
            return Refuse(404, $"There is no currency '{Clip(currency)}'.");
        }

        if (currency == CloudOptions.CreditsCurrency)
        {
            var logger = context.RequestServices.GetRequiredService<ILogger<CloudStore>>();
            CloudLog.Refused(logger, context.Connection.RemoteIpAddress?.ToString(), context.Request.Path, "a client set its credits");
            return Refuse(403, BalanceKeptText);
        }

        var (body, refusal) = await ReadBodyAsync(context, options).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        BalanceRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(body, CloudJsonContext.Default.BalanceRequest);
        }
        catch (JsonException)
        {
            return Refuse(400, NotABalanceText);
        }

        // Amount is nullable so that a missing balance can be told from zero: {} is refused here,
        // while {"balance":0} goes on.
        if (request?.Amount is not { } amount)
        {
            return Refuse(400, NotABalanceText);
        }

        if (amount < 0)
        {
            return Refuse(400, NegativeBalanceText);
        }

        // The limit itself is allowed: with the default, 1,000,000 is stored and 1,000,001 is
        // refused.
        if (amount > options.MaxBalance)
        {
            return Refuse(400, $"A balance cannot exceed {options.MaxBalance}.");
        }

        var balance = await store.SetBalanceAsync(PlayerOf(context), currency, amount, context.RequestAborted).ConfigureAwait(false);
        return balance is null ? Refuse(401, WrongTokenText) : Results.Json(balance, CloudJsonContext.Default.Balance);
    }

    /// <summary>The whole body, or the refusal of one that is larger than the backend takes.</summary>
    private static Task<(byte[] Body, IResult? Refusal)> ReadBodyAsync(HttpContext context, CloudOptions options) => ReadBodyAsync(context, options.MaxRequestBytes);

    /// <summary>
    /// Callers must test Refusal first, since the body is empty when there is one. An empty request
    /// gives an empty array and no refusal, and is left to the caller to judge.
    /// </summary>
    private static async Task<(byte[] Body, IResult? Refusal)> ReadBodyAsync(HttpContext context, long limit)
    {
        // Refuses a declared oversize before reading anything. A body sent without a length
        // compares as false here and is counted in the loop instead.
        if (context.Request.ContentLength > limit)
        {
            return ([], Refuse(413, $"The request body is larger than {limit} bytes."));
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Tested before the chunk is written, so the buffer never grows past the limit; a
                // body of exactly the limit passes.
                if (buffer.Length + read > limit)
                {
                    return ([], Refuse(413, $"The request body is larger than {limit} bytes."));
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            // Kestrel throws while reading when the body passes the MaxRequestBodySize set in
            // Build; the client gets the same answer as for a limit found here.
            return ([], Refuse(413, $"The request body is larger than {limit} bytes."));
        }

        return (buffer.ToArray(), null);
    }

    /// <summary>Why a key cannot be used, or null: 1 to the limit of letters, digits, "_", "-" or ".".</summary>
    public static string? KeyProblem(string? key, CloudOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // IsLetterOrDigit accepts letters of any script, so "é" passes while a space or "/" does
        // not. Length is counted in UTF-16 units, not bytes.
        if (string.IsNullOrEmpty(key) || key.Length > options.MaxKeyLength || !key.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.'))
        {
            return $"The key '{Clip(key ?? string.Empty)}' is not allowed: use 1 to {options.MaxKeyLength} letters, digits, '_', '-' or '.'.";
        }

        return null;
    }

    /// <summary>
    /// Valid only behind RequirePlayerAsync, which stores the id.
    /// </summary>
    private static string PlayerOf(HttpContext context) => (string)context.Items[PlayerItem]!;

    /// <summary>
    /// Shared by the filter, token rotation and Partition, so all three read the header alike. A
    /// missing header reads as empty text and gives null.
    /// </summary>
    private static string? BearerToken(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var token = header[prefix.Length..].Trim();
        // A token of more than 200 characters counts as none, so the client is told to sign in
        // first.
        return token.Length is > 0 and <= 200 ? token : null;
    }

    /// <summary>Sign-ins by address; everything else by token (hashed, so no token is kept in memory), or by address without one.</summary>
    private static RateLimitPartition<string> Partition(HttpContext context, CloudOptions options)
    {
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "local";
        if (context.Request.Path.StartsWithSegments(SignInPath, StringComparison.OrdinalIgnoreCase))
        {
            // The "sign-in:", "player:" and "address:" prefixes keep the kinds of count apart, so
            // using up the sign-ins of an address leaves its other requests unaffected.
            return RateLimitPartition.GetFixedWindowLimiter("sign-in:" + address, _ => Window(options.SignInsPerWindow, options));
        }

        var key = BearerToken(context.Request) is { } token ? "player:" + CloudTokens.Hash(token) : "address:" + address;
        return RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(options.RequestsPerWindow, options));
    }

    /// <summary>
    /// The limiter's constructor throws on a permit limit below one, so a setting of 0 becomes 1.
    /// With no queue, a request over the limit is rejected at once instead of waiting.
    /// </summary>
    private static FixedWindowRateLimiterOptions Window(int permits, CloudOptions options) =>
        new() { PermitLimit = Math.Max(1, permits), Window = options.RateWindow, QueueLimit = 0, AutoReplenishment = true };

    private static IResult Refuse(int status, string reason) => Results.Json(new CloudError(reason), CloudJsonContext.Default.CloudError, statusCode: status);

    /// <summary>
    /// Keeps client text short in replies and logs: 40 characters stay whole, 41 become the first
    /// 40 and "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// An IPv6 address needs brackets in a URL, or its colons would run into the port: ::1 becomes
    /// [::1].
    /// </summary>
    private static string FormatHost(CloudOptions options) =>
        options.BindAddress.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{options.BindAddress}]" : options.BindAddress.ToString();
}
