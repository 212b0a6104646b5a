namespace Korvalin.ContentGen.Drawing;

/// <summary>Deterministic value noise; with a period it tiles, so textures can repeat seamlessly.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 144665));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in 0 … 1; <paramref name="period"/> (in lattice cells, 0 = none) makes it tile.</summary>
    public static float Value(float x, float y, int seed, int period = 0)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var sx = fx * fx * (3 - (2 * fx));
        var sy = fy * fy * (3 - (2 * fy));
        float At(int ix, int iy)
        {
            if (period > 0)
            {
                ix = ((ix % period) + period) % period;
                iy = ((iy % period) + period) % period;
            }

            return Hash(ix, iy, seed);
        }

        var a = At(x0, y0);
        var b = At(x0 + 1, y0);
        var c = At(x0, y0 + 1);
        var d = At(x0 + 1, y0 + 1);
        var top = a + ((b - a) * sx);
        var bottom = c + ((d - c) * sx);
        return top + ((bottom - top) * sy);
    }

    /// <summary>Fractal sum of octaves in 0 … 1; each octave doubles the frequency (and the period).</summary>
    public static float Fractal(float x, float y, int seed, int octaves, int period = 0)
    {
        var sum = 0f;
        var amplitude = 0.5f;
        var total = 0f;
        var frequency = 1f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x * frequency, y * frequency, seed + (i * 101), period == 0 ? 0 : period * (int)frequency) * amplitude;
            total += amplitude;
            amplitude *= 0.5f;
            frequency *= 2;
        }

        return sum / total;
    }
}
