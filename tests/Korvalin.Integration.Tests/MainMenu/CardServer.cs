/*
 * Runs an in-process web server that lets a test choose the exact reply a changelog request gets:
 * StartAsync binds it, reads back its address and wraps the running app, which DisposeAsync shuts
 * down.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvalin.Integration.Tests.MainMenu;

/// <summary>A card-list service on a free loopback port that answers every list with a fixed body and status.</summary>
internal sealed class CardServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private CardServer(WebApplication app, string url)
    {
        _app = app;
        Url = url;
    }

    public string Url { get; }

    public static async Task<CardServer> StartAsync(string body, int status = 200)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapGet("/1/list/{listId}/cards", (string listId) => Results.Text(body, "application/json", statusCode: status));
        await app.StartAsync();
        // Port 0 makes the system pick a free port, so the real address is known only once the app
        // has started; reading it before then would not give the bound port.
        var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CardServer(app, url);
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
