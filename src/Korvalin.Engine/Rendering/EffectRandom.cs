namespace Korvalin.Engine.Rendering;

/// <summary>A small, fast generator (xorshift with a multiplying output) for visual effects: not for gameplay or secrets.</summary>
internal sealed class EffectRandom : Random
{
    private ulong _state;

    public EffectRandom(ulong seed)
    {
        // Spread the seed, and never start at the one state the generator cannot leave.
        _state = (seed * 0x9E3779B97F4A7C15UL) ^ 0xD1B54A32D192ED03UL;
        if (_state == 0) _state = 0x9E3779B97F4A7C15UL;
    }

    public override double NextDouble() => (NextBits() >> 11) * (1.0 / (1UL << 53));

    protected override double Sample() => NextDouble();

    public override int Next() => (int)(NextBits() >> 33);

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(NextDouble() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        return minValue + (int)(NextDouble() * ((long)maxValue - minValue));
    }

    public override float NextSingle() => (NextBits() >> 40) * (1f / (1 << 24));

    private ulong NextBits()
    {
        var x = _state;
        x ^= x >> 12;
        x ^= x << 25;
        x ^= x >> 27;
        _state = x;
        return x * 0x2545F4914F6CDD1DUL;
    }
}
