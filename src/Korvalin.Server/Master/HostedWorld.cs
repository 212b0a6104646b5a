using Korvalin.Server.Game;

namespace Korvalin.Server.Master;

/// <summary>A room or realm world the master has placed on a site, as far as the master can see it.</summary>
internal abstract class HostedWorld
{
    public abstract IWorldSite Site { get; }

    public abstract WorldDefinition World { get; }

    public abstract string Address { get; }

    public abstract int Port { get; }

    public abstract int PlayerCount { get; }

    /// <summary>True once the world's server has stopped or is closing, or its site is gone.</summary>
    public abstract bool IsGone { get; }

    public abstract DateTimeOffset EmptySince { get; }

    /// <summary>The room token for the creator's reply; only known right after creation.</summary>
    public string? OwnerToken { get; init; }

    public abstract void Close(string reason);
}
