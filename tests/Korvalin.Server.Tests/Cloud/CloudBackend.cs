/*
 * Runs the cloud backend in memory on ASP.NET Core's test server, with real storage behind it, and
 * wraps its HTTP calls for the tests. StartAsync fills in missing options, opens the store and
 * starts the app; SignInAsync then gives the token that the other calls send. SendAsync returns
 * the raw reply for tests that check refusals, while the load and credits helpers throw on a
 * failed status. DisposeAsync stops the backend but keeps its files, so another one can start over
 * the same directory, and DeleteAsync removes them as well.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Cloud;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Tests.Cloud;

/// <summary>A cloud backend on the test host over a SQLite file of its own, with helpers that speak its API.</summary>
internal sealed class CloudBackend : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CloudStore _store;

    private CloudBackend(WebApplication app, CloudStore store, string directory, HttpClient http)
    {
        _app = app;
        _store = store;
        Directory = directory;
        Http = http;
    }

    public string Directory { get; }

    public string DatabasePath => Path.Combine(Directory, "cloud.db");

    public HttpClient Http { get; }

    /// <summary>
    /// A backend over a SQLite file in <paramref name="directory"/>, or over <paramref name="store"/> when given. Unless
    /// the options say otherwise it prices from <see cref="TestEconomy"/> and takes the test's free saves.
    /// </summary>
    public static async Task<CloudBackend> StartAsync(CloudOptions? options = null, string? directory = null, CloudStore? store = null)
    {
        // A new name for each backend keeps tests that run in parallel out of each other's
        // database.
        directory ??= Path.Combine(Path.GetTempPath(), "korvalin-cloud-" + Guid.NewGuid().ToString("N"));
        options ??= new CloudOptions();
        // The defaults are written into the caller's own options object, so reusing that object
        // for a second backend carries them along.
        options.Economy ??= TestEconomy.Content;
        if (options.ClientSaves.Count == 0) options.ClientSaves = TestEconomy.ClientSaves;
        // A store passed in is used as it is, and DatabasePath then need not point to its data.
        // Either way the backend owns the store and disposes it.
        store ??= CloudStore.Sqlite(Path.Combine(directory, "cloud.db"));
        var app = await CloudApp.StartAsync(options, store, TestContext.Current.CancellationToken, builder =>
        {
            // The test server handles requests in process, so no port is opened; its client comes
            // from GetTestClient.
            builder.WebHost.UseTestServer();
            builder.Logging.ClearProviders();
        });
        return new CloudBackend(app, store, directory, app.GetTestClient());
    }

    public async Task<SignInReply> SignInAsync()
    {
        using var reply = await Http.PostAsync(CloudApp.SignInPath, null, TestContext.Current.CancellationToken);
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync<SignInReply>(TestContext.Current.CancellationToken))!;
    }

    /// <summary>
    /// The caller must dispose the reply. A null token leaves the Authorization header out
    /// altogether, which is how tests send a request without one.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, string? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        // The default SendAsync returns after the body has been buffered, so the reply can still
        // be read once the request is disposed.
        return await Http.SendAsync(request, TestContext.Current.CancellationToken);
    }

    public async Task<Dictionary<string, string>> LoadAsync(string token, params string[] keys)
    {
        // The parameter's name becomes the JSON property, so renaming keys would change the
        // request that is sent.
        using var reply = await SendAsync(HttpMethod.Post, CloudApp.LoadPath, token, JsonSerializer.Serialize(new { keys }));
        reply.EnsureSuccessStatusCode();
        return (await reply.Content.ReadFromJsonAsync<Dictionary<string, string>>(TestContext.Current.CancellationToken))!;
    }

    public async Task<long> CreditsAsync(string token)
    {
        using var reply = await SendAsync(HttpMethod.Get, CloudApp.CurrenciesPath, token);
        reply.EnsureSuccessStatusCode();
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        // Single makes the call throw if the credits entry is missing or listed twice, rather than
        // report a wrong balance.
        return document.RootElement.EnumerateArray().Single(b => b.GetProperty("currencyId").GetString() == CloudOptions.CreditsCurrency).GetProperty("balance").GetInt64();
    }

    /// <summary>Runs a realm operation; the reply and its parsed body (disposed with the test).</summary>
    public async Task<(HttpStatusCode Status, JsonElement Body)> RealmAsync(string token, string operation, object request)
    {
        using var reply = await SendAsync(HttpMethod.Post, CloudApp.RealmPath + "/" + operation, token, TestEconomy.Body(request));
        var text = await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, which is disposed on return; the element itself would
        // throw when read afterwards.
        return (reply.StatusCode, document.RootElement.Clone());
    }

    public static async Task<string> ErrorOf(HttpResponseMessage reply)
    {
        using var document = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
        return document.RootElement.GetProperty("error").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        // Closes from the outside in: the client, the app that uses the store, then the store.
        Http.Dispose();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }

    /// <summary>Stops the backend and removes its files.</summary>
    public async Task DeleteAsync()
    {
        await DisposeAsync();
        // The database has to be closed before its directory is deleted. The full name is needed
        // because this class has a Directory property of its own.
        if (System.IO.Directory.Exists(Directory)) System.IO.Directory.Delete(Directory, true);
    }
}
