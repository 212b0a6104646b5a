/*
 * Serves an HttpClient from memory. Tests fill two tables keyed by path, and SendAsync looks in
 * the pending replies first, then in the routes. Registration methods return the handler so that
 * calls can be chained.
 */
using System.Net;
using System.Text;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>Answers requests by path from a table; an unknown path gets 404. Records what was asked.</summary>
internal sealed class StubHttpHandler : HttpMessageHandler
{
    /// <summary>
    /// Holds factories rather than responses, so each request gets a fresh one whose content has
    /// not been read or disposed.
    /// </summary>
    private readonly Dictionary<string, Func<HttpResponseMessage>> _routes = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Task<HttpResponseMessage>> _pending = new(StringComparer.Ordinal);

    public List<Uri> Requests { get; } = [];

    public StubHttpHandler Json(string path, string body, HttpStatusCode status = HttpStatusCode.OK)
    {
        _routes[path] = () => new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        return this;
    }

    /// <summary>The answer comes when the test completes <paramref name="reply"/>.</summary>
    public StubHttpHandler Pending(string path, Task<HttpResponseMessage> reply)
    {
        _pending[path] = reply;
        return this;
    }

    public StubHttpHandler Throw(string path, Exception exception)
    {
        _routes[path] = () => throw exception;
        return this;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Recorded before the lookup, so requests that end in 404 or an exception are listed too.
        Requests.Add(request.RequestUri!);
        var path = request.RequestUri!.AbsolutePath;
        // Cancelling ends this wait but leaves the test's own task untouched. The query string
        // plays no part in the match.
        if (_pending.TryGetValue(path, out var pending)) return pending.WaitAsync(cancellationToken);
        return Task.FromResult(_routes.TryGetValue(path, out var route) ? route() : new HttpResponseMessage(HttpStatusCode.NotFound));
    }
}
