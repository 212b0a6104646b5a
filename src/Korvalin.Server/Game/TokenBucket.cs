namespace Korvalin.Server.Game;

/// <summary>Allows <c>rate</c> events a second on average with bursts up to <c>burst</c>.</summary>
internal sealed class TokenBucket(double rate, double burst, long startTimestamp)
{
    private readonly double _burst = burst;
    private double _tokens = burst;
    private long _last = startTimestamp;

    public bool TryTake(long timestamp, long ticksPerSecond)
    {
        if (timestamp > _last)
        {
            _tokens = Math.Min(_burst, _tokens + ((timestamp - _last) * rate / ticksPerSecond));
            _last = timestamp;
        }

        if (_tokens < 1)
        {
            return false;
        }

        _tokens -= 1;
        return true;
    }

    /// <summary>Returns a token taken for something that did not happen.</summary>
    public void Give() => _tokens = Math.Min(_burst, _tokens + 1);
}
