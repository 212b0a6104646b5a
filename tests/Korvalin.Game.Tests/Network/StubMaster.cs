using System.Net;
using System.Text;

namespace Korvalin.Game.Tests.Network;

/// <summary>Answers the master's requests from a table the test fills; anything else is a refused connection.</summary>
internal sealed class StubMaster : HttpMessageHandler
{
    public Dictionary<string, (HttpStatusCode Status, string Body)> Replies { get; } = [];

    public List<string> Requests { get; } = [];

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var key = request.Method + " " + request.RequestUri!.AbsolutePath;
        Requests.Add(key);
        if (!Replies.TryGetValue(key, out var reply)) throw new HttpRequestException("Connection refused");
        return Task.FromResult(new HttpResponseMessage(reply.Status) { Content = new StringContent(reply.Body, Encoding.UTF8, "application/json") });
    }
}
