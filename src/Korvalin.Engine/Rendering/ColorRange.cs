/*
 * Picks a colour by blending both ends with one random draw; equal ends return at once and leave
 * the generator untouched.
 */
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>A colour picked between two colours.</summary>
public record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color value)
        : this(value, value)
    {
    }

    public readonly Color Pick(Random random) => Min == Max ? Min : Color.Lerp(Min, Max, (float)random.NextDouble());

    public static implicit operator ColorRange(Color value) => new(value);
}
