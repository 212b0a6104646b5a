/*
 * Runs a recursive second-order filter one sample at a time, recomputing its coefficients from the
 * cutoff on each call. The last two inputs and outputs carry over between calls, so one instance
 * serves one signal, fed in order.
 */
namespace Korvalin.ContentGen.Audio;

/// <summary>A second-order filter (low-pass, high-pass or band-pass) whose cutoff may change every sample.</summary>
public sealed class Biquad(BiquadKind kind, int sampleRate, float q = 0.707f)
{
    private float _x1;
    private float _x2;
    private float _y1;
    private float _y2;

    public float Process(float input, float cutoff)
    {
        // The clamp holds the cutoff between 10 Hz and 100 Hz below half the sample rate (10925 at
        // 22050), so w stays under pi and its sine above zero.
        var w = 2 * MathF.PI * Math.Clamp(cutoff, 10, (sampleRate / 2f) - 100) / sampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2 * q);
        float b0, b1, b2;
        switch (kind)
        {
            case BiquadKind.LowPass:
                b0 = (1 - cos) / 2;
                b1 = 1 - cos;
                b2 = b0;
                break;
            case BiquadKind.HighPass:
                b0 = (1 + cos) / 2;
                b1 = -(1 + cos);
                b2 = b0;
                break;
            default:
                b0 = alpha;
                b1 = 0;
                b2 = -alpha;
                break;
        }

        var a0 = 1 + alpha;
        var a1 = -2 * cos;
        var a2 = 1 - alpha;
        var y = ((b0 * input) + (b1 * _x1) + (b2 * _x2) - (a1 * _y1) - (a2 * _y2)) / a0;
        // The older slot is filled first, or the previous input would be lost.
        _x2 = _x1;
        _x1 = input;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}
