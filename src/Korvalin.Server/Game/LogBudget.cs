namespace Korvalin.Server.Game;

/// <summary>
/// How many lines of one kind may be written: a flood writes a few lines, each saying how many were
/// left out since the one before, instead of a line per event.
/// </summary>
internal sealed class LogBudget(RateLimit rate, TimeProvider time)
{
    private readonly Lock _gate = new();
    private readonly TokenBucket _turns = new(rate.PerSecond, rate.Burst, time.GetTimestamp());
    private int _unlogged;

    /// <summary>Null when this event goes unlogged; otherwise the number left out since the last line.</summary>
    public int? TryTake()
    {
        lock (_gate)
        {
            if (!_turns.TryTake(time.GetTimestamp(), time.TimestampFrequency))
            {
                _unlogged++;
                return null;
            }

            var unlogged = _unlogged;
            _unlogged = 0;
            return unlogged;
        }
    }
}
