namespace Korvalin.Engine.Objects;

/// <summary>Restores the previously current host when disposed.</summary>
public readonly struct HostScope : IDisposable
{
    private readonly Host? _previous;

    internal HostScope(Host? previous) => _previous = previous;

    public void Dispose() => HostAccess.SetCurrent(_previous);
}
