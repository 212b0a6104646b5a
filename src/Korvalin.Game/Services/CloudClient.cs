/*
 * Talks to the cloud backend with JSON over HTTP for sign-in, saves, currencies and realm
 * operations. SignInAnonymouslyAsync has to finish first, because it fills the player id and token
 * that SucceedAsync demands before each authorised call. Those calls pass through SucceedAsync,
 * which turns a non-2xx status into an exception, down to SendAsync, which applies the time and
 * size limits. Sign-in calls SendAsync directly, since it has to look at a 401 itself. Failed
 * requests and unreadable replies surface as CloudRequestException, the type CloudEconomy.Run
 * catches to choose between retrying and giving up.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Game.Network.Rooms;

namespace Korvalin.Game.Services;

/// <summary>
/// The cloud backend over HTTP. The anonymous identity (player id and bearer token) is kept in its own file in the
/// data folder (<see cref="CloudIdentity"/>), so the same player comes back after a restart; a token the backend no
/// longer knows is replaced by a new sign-in. Requests are bounded in time and reply size.
/// </summary>
public sealed class CloudClient : ICloudBackend
{
    public const string LocalCloudUrl = ServerAddresses.LocalCloudUrl;
    public const int ProductionPort = ServerAddresses.ProductionCloudPort;
    public const string ProductionHostMember = ServerSettings.CloudProductionHostMember;
    public const string SignInPath = "/api/Cloud/SignIn";
    public const string PlayerPath = "/api/Cloud/Player";
    public const string LoadPath = "/api/Cloud/Saves/Load";
    public const string SavesPath = "/api/Cloud/Saves";
    public const string KeysPath = "/api/Cloud/Saves/Keys";
    public const string CurrenciesPath = "/api/Cloud/Currencies";
    public const string RealmPath = "/api/Cloud/Realm/";
    public const string RotatePath = "/api/Cloud/Token/Rotate";
    /// <summary>
    /// 2,097,152 bytes; a reply of exactly this size is still accepted.
    /// </summary>
    public const int MaxReplyBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly Host _host;
    private readonly HttpClient _http;
    private readonly string _baseUrl;
    /// <summary>
    /// Empty until sign-in succeeds; SucceedAsync reads the empty string as not signed in.
    /// </summary>
    private string _token = "";

    public CloudClient(Host host, string baseUrl, HttpClient? http = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        // The path constants begin with a slash, so a trailing one here would be doubled. A null
        // address becomes empty and is reported later by InitializeAsync instead of failing here.
        _baseUrl = (baseUrl ?? "").TrimEnd('/');
        // The client's own timeout is switched off because SendAsync limits each request with
        // RequestTimeout. A client passed in keeps its own timeout, and whichever is shorter ends
        // the request.
        _http = http ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    public string BaseUrl => _baseUrl;

    public string? PlayerId { get; private set; }

    public event Action? SignedIn;

    /// <summary>
    /// Scheme, host and port of the backend without a trailing slash: a registered <see cref="CloudEndpoint"/>, else
    /// the address chosen by <see cref="ServerAddresses.Cloud"/>.
    /// </summary>
    public static string GetCloudUrl(Host host, bool developmentBuild)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A registered endpoint wins whatever developmentBuild says.
        if (host.Get<CloudEndpoint>() is { } endpoint) return endpoint.Url.TrimEnd('/');
        return ServerAddresses.Cloud(host, developmentBuild).Url;
    }

    public Task InitializeAsync()
    {
        // Sends nothing; it only checks that the address is absolute and uses http or https. The
        // failure travels in the returned task, so it appears when the caller awaits.
        if (!Uri.TryCreate(_baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Task.FromException(new CloudRequestException("no usable cloud address is configured ('" + _baseUrl + "')"));
        }

        return Task.CompletedTask;
    }

    public async Task SignInAnonymouslyAsync()
    {
        // No stored identity gives an empty token, which skips the check below and goes straight
        // to a new sign-in.
        var stored = CloudIdentity.Read(_host);
        var token = stored?.Token ?? "";
        string? playerId = null;
        if (token.Length > 0)
        {
            var (status, body) = await SendAsync(HttpMethod.Get, PlayerPath, null, token);
            // Only a 401 gives up the stored identity. Any other failure, such as a 500, throws
            // and leaves the file alone, so a passing backend fault does not cost the player the
            // account.
            if (status is >= 200 and < 300) playerId = ReadString(body, "playerId");
            else if (status != 401) throw Refused(status, body);
            else _host.Log.Warning(ServicesManager.LogPrefix + "The backend no longer knows this device's pilot; signing in as a new one.");
        }

        if (playerId is null)
        {
            var (status, body) = await SendAsync(HttpMethod.Post, SignInPath, null, null);
            if (status is < 200 or >= 300) throw Refused(status, body);
            playerId = ReadString(body, "playerId");
            token = ReadString(body, "token") ?? "";
            if (playerId is null || token.Length == 0) throw new CloudRequestException("the sign-in reply is unreadable");
            // Stored before the event is raised, so the identity is already written when listeners
            // run.
            CloudIdentity.Write(_host, playerId, token);
        }

        // Both values are set before the event, because handlers may read PlayerId or send
        // requests at once. The event is raised for a resumed identity as well as for a new one.
        _token = token;
        PlayerId = playerId;
        SignedIn?.Invoke();
    }

    /// <summary>Exchanges the token for a new one; the old one stops working.</summary>
    public async Task RotateTokenAsync()
    {
        var body = await SucceedAsync(HttpMethod.Post, RotatePath, null);
        var token = ReadString(body, "token") ?? throw new CloudRequestException("the rotation reply is unreadable");
        // The old token is dead by now, so the new one is written at once. CloudIdentity.Write
        // logs a file error instead of throwing it, so the running session still switches to the
        // new token.
        CloudIdentity.Write(_host, PlayerId!, token);
        _token = token;
    }

    public async Task<string> RealmAsync(string operation, string requestJson)
    {
        ArgumentException.ThrowIfNullOrEmpty(operation);
        // The reply is returned as raw text; CloudEconomy.Read parses it. Escaping keeps the
        // operation a single path segment.
        return await SucceedAsync(HttpMethod.Post, RealmPath + Uri.EscapeDataString(operation), requestJson);
    }

    public async Task<IReadOnlyDictionary<string, string>> LoadAsync(IReadOnlySet<string> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var body = await SucceedAsync(HttpMethod.Post, LoadPath, "{\"keys\":" + JsonSerializer.Serialize(keys.ToArray()) + "}");
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        using var document = Parse(body);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new CloudRequestException("the load reply is not an object");
        foreach (var member in document.RootElement.EnumerateObject())
        {
            // A key that was not asked for, or a value that is not a string, rejects the whole
            // reply. A requested key missing from the reply is simply absent from the result.
            if (member.Value.ValueKind != JsonValueKind.String || !keys.Contains(member.Name)) throw new CloudRequestException("the load reply is unreadable");
            found[member.Name] = member.Value.GetString()!;
        }

        return found;
    }

    public async Task ForceSaveAsync(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var body = new StringBuilder("{");
        foreach (var (key, json) in values)
        {
            // Each value must be JSON text and is embedded as JSON, not as a quoted string: a = 1
            // and b = {} give {"a":1,"b":{}}. One malformed value throws before anything is sent,
            // so no part of the batch is saved.
            using var check = Parse(json);
            // The opening brace makes the length 1, so the comma is skipped only before the first
            // member.
            if (body.Length > 1) body.Append(',');
            body.Append(JsonSerializer.Serialize(key)).Append(':').Append(check.RootElement.GetRawText());
        }

        await SucceedAsync(HttpMethod.Put, SavesPath, body.Append('}').ToString());
    }

    public async Task<IReadOnlyList<string>> ListKeysAsync()
    {
        using var document = Parse(await SucceedAsync(HttpMethod.Get, KeysPath, null));
        if (document.RootElement.ValueKind != JsonValueKind.Array) throw new CloudRequestException("the key list is not an array");
        var keys = new List<string>();
        foreach (var item in document.RootElement.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) throw new CloudRequestException("the key list is unreadable");
            keys.Add(item.GetString()!);
        }

        return keys;
    }

    public async Task ForceDeleteAsync(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        // Escaping keeps a key with a slash in one segment: a/b is sent as a%2Fb.
        await SucceedAsync(HttpMethod.Delete, SavesPath + "/" + Uri.EscapeDataString(key), null);
    }

    public async Task<IReadOnlyList<CloudBalance>> GetBalancesAsync()
    {
        using var document = Parse(await SucceedAsync(HttpMethod.Get, CurrenciesPath, null));
        if (document.RootElement.ValueKind != JsonValueKind.Array) throw new CloudRequestException("the balance list is not an array");
        var balances = new List<CloudBalance>();
        foreach (var item in document.RootElement.EnumerateArray()) balances.Add(ReadBalance(item));
        return balances;
    }

    public async Task<long> SetBalanceAsync(string currencyId, long amount)
    {
        ArgumentException.ThrowIfNullOrEmpty(currencyId);
        using var document = Parse(await SucceedAsync(HttpMethod.Put, CurrenciesPath + "/" + Uri.EscapeDataString(currencyId), "{\"balance\":" + amount + "}"));
        // Returns the balance the backend reports, which callers should use in place of the amount
        // they sent.
        return ReadBalance(document.RootElement).Amount;
    }

    private async Task<string> SucceedAsync(HttpMethod method, string path, string? json)
    {
        if (PlayerId is null || _token.Length == 0) throw new CloudRequestException("not signed in");
        var (status, body) = await SendAsync(method, path, json, _token);
        if (status is < 200 or >= 300) throw Refused(status, body);
        return body;
    }

    private async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string? json, string? token)
    {
        if (!Uri.TryCreate(_baseUrl + path, UriKind.Absolute, out var uri)) throw new CloudRequestException("the cloud address '" + _baseUrl + "' is not usable");
        // One timer covers both the wait for the headers and the reading of the body.
        using var timeout = new CancellationTokenSource(RequestTimeout);
        using var request = new HttpRequestMessage(method, uri);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        try
        {
            // Returning at the headers stops HttpClient from buffering the whole body before the
            // size checks below can run.
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            // The length is null when the server does not declare it; the comparison is then false
            // and the loop below does the counting.
            if (response.Content.Headers.ContentLength > MaxReplyBytes) throw new CloudRequestException("the reply is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token)) > 0)
            {
                // Checked before the write, so the buffer never grows past the limit.
                if (buffer.Length + read > MaxReplyBytes) throw new CloudRequestException("the reply is too large");
                buffer.Write(chunk, 0, read);
            }

            // GetBuffer avoids a copy, but its array can be longer than the data, so the length
            // must be passed.
            return ((int)response.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException e)
        {
            throw new CloudRequestException("no answer in time", e);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            throw new CloudRequestException(e.Message, e);
        }
    }

    private static CloudRequestException Refused(int status, string body)
    {
        // The body may not be JSON at all; reason and code are then null and the message holds
        // only the status. A 409 with an error of "full" reads "the backend answered 409: full".
        var reason = ReadString(body, "error");
        return new CloudRequestException("the backend answered " + status + (reason is null ? "" : ": " + reason)) { Status = status, Reason = reason, Code = ReadString(body, "code") };
    }

    private static CloudBalance ReadBalance(JsonElement item)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (item.ValueKind == JsonValueKind.Object
            && item.TryGetProperty("currencyId", out var id) && id.ValueKind == JsonValueKind.String
            && item.TryGetProperty("balance", out var amount) && amount.TryGetInt64(out var value))
        {
            return new CloudBalance(id.GetString()!, value);
        }

        throw new CloudRequestException("a balance is unreadable");
    }

    /// <summary>
    /// Turns a JSON error into the exception type callers already handle. The caller must dispose
    /// the document, and its elements are unusable after that.
    /// </summary>
    private static JsonDocument Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new CloudRequestException("unreadable JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Unlike Parse, it answers null for malformed JSON, a non-object, or a missing or non-string
    /// member, so it can also read error bodies. An empty string is returned as it is, which is why
    /// sign-in tests the token's length.
    /// </summary>
    private static string? ReadString(string body, string member)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty(member, out var value)
                && value.ValueKind == JsonValueKind.String
                ? value.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
