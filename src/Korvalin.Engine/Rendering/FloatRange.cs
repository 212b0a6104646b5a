namespace Korvalin.Engine.Rendering;

/// <summary>A value picked uniformly between two bounds (equal bounds: a constant).</summary>
public record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value)
        : this(value, value)
    {
    }

    public readonly float Pick(Random random) => Min == Max ? Min : Min + ((Max - Min) * (float)random.NextDouble());

    public static implicit operator FloatRange(float value) => new(value);
}
