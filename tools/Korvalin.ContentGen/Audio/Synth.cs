namespace Korvalin.ContentGen.Audio;

/// <summary>Building blocks for the sounds: oscillators by phase, envelopes, and the finishing steps.</summary>
public static class Synth
{
    public const int SampleRate = 22050;

    public static int Samples(float seconds) => (int)MathF.Round(seconds * SampleRate);

    public static float Sine(float phase) => MathF.Sin(phase * 2 * MathF.PI);

    /// <summary>Saw from −1 to 1 over one cycle of phase.</summary>
    public static float Saw(float phase) => (2 * (phase - MathF.Floor(phase))) - 1;

    public static float Triangle(float phase) => (2 * MathF.Abs(Saw(phase))) - 1;

    public static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1 : -1;

    /// <summary>Exponential decay reaching about −60 dB after <paramref name="time"/> seconds.</summary>
    public static float Decay(float t, float time) => MathF.Exp(-6.9f * t / time);

    /// <summary>A linear rise over <paramref name="attack"/> seconds, to avoid clicks at the start.</summary>
    public static float Attack(float t, float attack) => attack <= 0 ? 1 : MathF.Min(1, t / attack);

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds.</summary>
    public static float Glide(float t, float from, float to, float time) => from * MathF.Pow(to / from, Math.Clamp(t / time, 0, 1));

    /// <summary>Builds a one-shot by running <paramref name="voice"/> per sample with time in seconds.</summary>
    public static float[] Render(float seconds, Func<float, float> voice)
    {
        var samples = new float[Samples(seconds)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = voice(i / (float)SampleRate);
        }

        return samples;
    }

    /// <summary>Scales to the given peak, after removing any offset, so no sound clips and all sit at one level.</summary>
    public static float[] Normalise(float[] samples, float peak = 0.89f)
    {
        var mean = samples.Average();
        var max = samples.Max(s => MathF.Abs(s - mean));
        if (max <= 1e-6f)
        {
            return samples;
        }

        return [.. samples.Select(s => (s - mean) * peak / max)];
    }

    /// <summary>Short fades at both ends of a one-shot.</summary>
    public static float[] Fade(float[] samples, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        var inCount = Samples(fadeIn);
        var outCount = Math.Min(Samples(fadeOut), samples.Length);
        for (var i = 0; i < inCount && i < samples.Length; i++)
        {
            samples[i] *= i / (float)inCount;
        }

        for (var i = 0; i < outCount; i++)
        {
            samples[samples.Length - 1 - i] *= i / (float)outCount;
        }

        return samples;
    }

    /// <summary>
    /// Makes a seamless loop of <paramref name="seconds"/>: renders a little more, then blends that
    /// overhang into the start with an equal-power crossfade, so the last sample runs on into the first.
    /// </summary>
    public static float[] Loop(float seconds, float crossfade, Func<float, float> voice)
    {
        var length = Samples(seconds);
        var overlap = Samples(crossfade);
        var raw = Render(seconds + crossfade, voice);
        var loop = new float[length];
        Array.Copy(raw, loop, length);
        for (var i = 0; i < overlap; i++)
        {
            var t = i / (float)overlap;
            loop[i] = (raw[i] * MathF.Sqrt(t)) + (raw[length + i] * MathF.Sqrt(1 - t));
        }

        return loop;
    }
}
