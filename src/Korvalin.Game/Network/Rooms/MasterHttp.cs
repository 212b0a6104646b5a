/*
 * Sends one HTTP request to a master server and returns its status and whole body as text, with a
 * limit on both the wait and the reply size. SendAsync checks the address, takes the host's client
 * from Of and reads the body in chunks under one linked token. A late or oversized reply ends in
 * HttpRequestException, while the caller's own cancellation passes through as
 * OperationCanceledException, so a caller can tell the two apart.
 */
using System.Text;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Network.Rooms;

/// <summary>The master-server requests of the online panel: bounded in time and size, the body read as UTF-8 whatever the status.</summary>
public static class MasterHttp
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(8);
    public const int MaxReplyBytes = 256 * 1024;

    /// <summary>The host's web client (shared with the rest of the menu).</summary>
    public static HttpClient Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<HttpClient>() is { } client) return client;
        // The client is shared, so its own timeout is off; SendAsync sets a limit for each request
        // through its token.
        client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        host.Register(client);
        return client;
    }

    /// <summary>Sends the request; returns the status and the body. No answer, an oversized or late reply throws <see cref="HttpRequestException"/>.</summary>
    public static async Task<(int Status, string Body)> SendAsync(Host host, HttpMethod method, string url, string? jsonBody, CancellationToken cancellation)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new HttpRequestException("the master address '" + url + "' is not usable");
        }

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(RequestTimeout);
        using var request = new HttpRequestMessage(method, uri);
        if (jsonBody is not null) request.Content = new StringContent(jsonBody, Encoding.UTF8, "application/json");
        try
        {
            // Returning at the headers leaves the body unread, so the size checks below can stop
            // before a large reply fills memory.
            using var response = await Of(host).SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            // ContentLength is null when the server doesn't state it; the comparison is then false
            // and the loop does the counting.
            if (response.Content.Headers.ContentLength > MaxReplyBytes) throw new HttpRequestException("the reply is too large");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token)) > 0)
            {
                // Checked before the write, so the buffer holds at most 262144 bytes; a reply of
                // exactly that size passes.
                if (buffer.Length + read > MaxReplyBytes) throw new HttpRequestException("the reply is too large");
                buffer.Write(chunk, 0, read);
            }

            return ((int)response.StatusCode, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            // The filter leaves only the case where RequestTimeout ran out.
            throw new HttpRequestException("no answer in time");
        }
        catch (IOException e)
        {
            throw new HttpRequestException(e.Message, e);
        }
    }
}
