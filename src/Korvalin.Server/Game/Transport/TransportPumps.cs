namespace Korvalin.Server.Game.Transport;

/// <summary>The pumps of one host: a new port goes to the pump that drives the fewest.</summary>
internal sealed class TransportPumps : IDisposable
{
    private readonly TransportPump[] _pumps;

    public TransportPumps(int count, string name)
    {
        _pumps = [.. Enumerable.Range(0, Math.Max(1, count)).Select(i => new TransportPump($"{name} {i + 1}"))];
    }

    /// <summary>
    /// As many pumps as the machine has cores, up to 16: a pump that shares its core with other work gets only its
    /// share of it, and a pump that falls behind lets its ports' datagrams wait in their sockets.
    /// </summary>
    public static int DefaultCount => Math.Clamp(Environment.ProcessorCount, 1, 16);

    public TransportPump Least() => _pumps.MinBy(p => p.Count)!;

    public void Dispose()
    {
        foreach (var pump in _pumps)
        {
            pump.Dispose();
        }
    }
}
