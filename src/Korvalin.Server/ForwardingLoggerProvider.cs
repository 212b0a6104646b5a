using Microsoft.Extensions.Logging;

namespace Korvalin.Server;

/// <summary>Hands the web host's log lines to the caller's logger factory.</summary>
internal sealed class ForwardingLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
