using Microsoft.Extensions.Logging;

namespace Korvalin.Server.Cli;

/// <summary>Sends the web host's log lines through the command's own logger factory.</summary>
internal sealed class CliLoggerProvider(ILoggerFactory factory) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => factory.CreateLogger(categoryName);

    public void Dispose()
    {
    }
}
