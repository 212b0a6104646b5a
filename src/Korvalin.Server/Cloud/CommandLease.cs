using System.Data.Common;

namespace Korvalin.Server.Cloud;

/// <summary>A command to run: disposed after use, unless its connection keeps it prepared for the next run.</summary>
internal readonly struct CommandLease(DbCommand command, bool kept) : IDisposable
{
    public DbCommand Command { get; } = command;

    public void Dispose()
    {
        if (!kept) Command.Dispose();
    }
}
