namespace Korvalin.Game.Network;

/// <summary>
/// The game server's clock as seen from this client, from the transport's pings: each ping gives the offset between
/// the server's clock and ours and the round trip it took. A ping that waited in a queue on one way only skews its
/// offset by up to half its round trip, so the offset of the quickest of the recent pings is kept.
/// </summary>
public sealed class SharedClock
{
    public const int Window = 8;

    private readonly (double RoundTrip, double Offset)[] _samples = new (double, double)[Window];
    private int _count;
    private int _next;

    /// <summary>Seconds to add to the local clock to read the server's; 0 until the first ping.</summary>
    public double Offset { get; private set; }

    /// <summary>The round trip of the ping whose offset is used, in seconds; null until the first ping.</summary>
    public double? RoundTrip { get; private set; }

    public bool HasSample => _count > 0;

    /// <summary>One ping: its round trip and the server's clock minus ours at its middle, both in seconds.</summary>
    public void AddSample(double roundTrip, double offset)
    {
        if (!double.IsFinite(roundTrip) || !double.IsFinite(offset) || roundTrip < 0) return;
        _samples[_next] = (roundTrip, offset);
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
        var best = _samples[0];
        for (var i = 1; i < _count; i++)
        {
            if (_samples[i].RoundTrip < best.RoundTrip) best = _samples[i];
        }

        Offset = best.Offset;
        RoundTrip = best.RoundTrip;
    }

    /// <summary>The server's clock now, given the local clock in seconds.</summary>
    public double ServerTime(double localSeconds) => localSeconds + Offset;
}
