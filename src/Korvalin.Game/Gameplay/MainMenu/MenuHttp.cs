using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>The host's web client for the menu's requests (tests register their own before the scene loads).</summary>
public static class MenuHttp
{
    /// <summary>Longest any menu request may take before it counts as failed.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(8);

    public static HttpClient Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<HttpClient>() is { } client) return client;
        client = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        host.Register(client);
        return client;
    }

    /// <summary>GETs <paramref name="uri"/> and reads at most <paramref name="maxBytes"/> of the body as UTF-8.</summary>
    /// <exception cref="HttpRequestException">No answer, an error status, or a reply that is too large.</exception>
    /// <exception cref="TimeoutException">No complete answer within <see cref="RequestTimeout"/>.</exception>
    public static async Task<string> GetTextAsync(Host host, Uri uri, int maxBytes, CancellationToken cancellation)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        timeout.CancelAfter(RequestTimeout);
        try
        {
            using var response = await Of(host).GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new HttpRequestException($"the reply is larger than {maxBytes} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16384];
            int read;
            while ((read = await stream.ReadAsync(chunk, timeout.Token)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw new HttpRequestException($"the reply is larger than {maxBytes} bytes");
                buffer.Write(chunk, 0, read);
            }

            return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            throw new TimeoutException($"no answer within {RequestTimeout.TotalSeconds:0} s");
        }
        catch (IOException e)
        {
            throw new HttpRequestException(e.Message, e);
        }
    }
}
