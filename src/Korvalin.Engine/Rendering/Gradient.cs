/*
 * Evaluates a colour ramp by scanning the keys in list order; nothing here sorts them, so callers
 * must keep their times ascending.
 */
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>Colours blended linearly between keys over 0..1 (constant outside them).</summary>
public sealed class Gradient
{
    public List<GradientKey> Keys = [];

    public Gradient()
    {
    }

    public Gradient(params GradientKey[] keys) => Keys = [.. keys];

    public static Gradient Between(Color start, Color end) => new(new GradientKey(0, start), new GradientKey(1, end));

    public Color Evaluate(float t)
    {
        if (Keys.Count == 0) return Color.White;
        var prev = Keys[0];
        if (t <= prev.Time) return prev.Color;
        for (var i = 1; i < Keys.Count; i++)
        {
            var next = Keys[i];
            // The first key at or after t ends the blend. Two keys sharing time 0.5 make a hard
            // step: 0.5 gives the earlier colour, anything just above starts from the later.
            if (t <= next.Time)
            {
                var span = next.Time - prev.Time;
                return span <= 0 ? next.Color : Color.Lerp(prev.Color, next.Color, (t - prev.Time) / span);
            }
            prev = next;
        }
        return prev.Color;
    }
}
