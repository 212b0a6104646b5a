using System.Numerics;

namespace Korvalin.Engine.Maths;

public static class RandomExtensions
{
    /// <summary>A direction of length 1: a uniform point inside the unit circle, normalised.</summary>
    public static Vector2 NextDirection(this Random random)
    {
        ArgumentNullException.ThrowIfNull(random);
        while (true)
        {
            var p = new Vector2((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
            var lengthSquared = p.LengthSquared();
            if (lengthSquared is > 1e-12f and <= 1f) return p / MathF.Sqrt(lengthSquared);
        }
    }
}
