/*
 * Maps sound names to functions that synthesise them, and writes each result as a WAV file.
 * WriteAll walks the table, calls a maker, levels the samples, and fades the ends of one-shots
 * only. A maker sets up the phases, filters and seeded random source it needs, then hands Render
 * or Loop a lambda that is run once per sample in time order. The lambda changes that captured
 * state as it goes, so it gives the right sound only when run in order from the first sample.
 * Fixed seeds make the noise repeat from run to run.
 */
using static Korvalin.ContentGen.Audio.Synth;

namespace Korvalin.ContentGen.Audio;

/// <summary>
/// Every sound of the game, synthesised. File names are the sound names the game plays by; the
/// game picks clips whose name contains the asked name, so no extra clip may contain another's name
/// (the loops and extras below are chosen so).
/// </summary>
public static class SoundBank
{
    private const string Folder = "Audio";

    /// <summary>
    /// Each call builds a new table of delegates, and nothing is synthesised until one is invoked.
    /// The ordinal sort fixes the order in which WriteAll goes through them.
    /// </summary>
    public static IReadOnlyDictionary<string, Func<float[]>> Sounds() => new SortedDictionary<string, Func<float[]>>(StringComparer.Ordinal)
    {
        ["select 1"] = () => Click(1600, 1100, 0.05f),
        ["select 2"] = () => Click(900, 700, 0.06f),
        ["select 3"] = TwoTone,
        ["hit 1"] = () => Clank(420, 0.32f, 11),
        ["hit 2"] = () => Clank(530, 0.28f, 12),
        ["break 1"] = () => Break(0.85f, 21),
        ["break 2"] = () => Break(0.7f, 22),
        ["demolition 1"] = () => Crunch(0.34f, 31, 900),
        ["demolition 2"] = () => Crunch(0.3f, 32, 1200),
        ["demolition 3"] = () => Crunch(0.38f, 33, 700),
        ["laser"] = Laser,
        ["blaster"] = Blaster,
        ["jumpdrive charging up"] = ChargeUp,
        ["jumpdrive charging down"] = ChargeDown,
        ["dock connect"] = DockConnect,
        ["dock release"] = DockRelease,
        ["thruster loop"] = ThrusterLoop,
        ["reaction wheel loop"] = ReactionWheelLoop,
        ["drill loop"] = DrillLoop,
        ["beam hum loop"] = BeamLoop,
    };

    public static void WriteAll(string assetsRoot)
    {
        foreach (var (name, make) in Sounds())
        {
            // The name alone decides the treatment, so a new looping sound must end in " loop",
            // with the space.
            var isLoop = name.EndsWith(" loop", StringComparison.Ordinal);
            // Loops skip Fade because silence at both ends would be heard as a gap at every
            // repeat. They also peak lower, at 0.7 against the default 0.89.
            var samples = isLoop ? Normalise(make(), 0.7f) : Fade(Normalise(make()));
            WavWriter.Write(Path.Combine(assetsRoot, Folder, name + ".wav"), samples, SampleRate);
        }
    }

    private static float[] Click(float from, float to, float length)
    {
        var phase = 0f;
        var random = new Random(1);
        return Render(length, t =>
        {
            // Phase counts cycles and is accumulated because the pitch moves: at 1600 Hz a sample
            // adds about 0.073 of a cycle. Multiplying t by a changing frequency would bend the
            // pitch wrongly.
            phase += Glide(t, from, to, length) / SampleRate;
            // Noise for the first 4 ms only, about 88 samples, falling linearly to zero. It is
            // added outside the envelope, so the attack does not soften it.
            var tick = t < 0.004f ? (random.NextSingle() - 0.5f) * (1 - (t / 0.004f)) * 0.6f : 0;
            return ((Sine(phase) * 0.8f) + (Triangle(phase * 2) * 0.2f)) * Decay(t, length) * Attack(t, 0.001f) + tick;
        });
    }

    private static float[] TwoTone()
    {
        var phase = 0f;
        return Render(0.16f, t =>
        {
            var f = t < 0.06f ? 660f : 990f;
            phase += f / SampleRate;
            // Time restarts at the second note, so it gets its own attack and decay: t = 0.1
            // becomes 0.04. The phase runs on across the change of pitch, which avoids a jump in
            // the wave.
            var local = t < 0.06f ? t : t - 0.06f;
            var env = Decay(local, t < 0.06f ? 0.09f : 0.12f) * Attack(local, 0.003f);
            return ((Triangle(phase) * 0.7f) + (Sine(phase * 2) * 0.3f)) * env;
        });
    }

    /// <summary>Struck metal: inharmonic partials that die fast, over a short noisy knock.</summary>
    private static float[] Clank(float baseFrequency, float length, int seed)
    {
        var ratios = new[] { 1f, 2.76f, 4.19f, 6.31f };
        var phases = new float[ratios.Length];
        var random = new Random(seed);
        var knock = new Biquad(BiquadKind.BandPass, SampleRate, 1.2f);
        return Render(length, t =>
        {
            var sum = 0f;
            for (var i = 0; i < ratios.Length; i++)
            {
                phases[i] += baseFrequency * ratios[i] / SampleRate;
                // Higher partials are quieter and die sooner: with a length of 0.32 the fourth has
                // a quarter of the level and decays over 0.32 / 3.4, about 0.094 s.
                sum += Sine(phases[i]) * Decay(t, length / (1 + (i * 0.8f))) / (1 + i);
            }

            var noise = knock.Process(random.NextSingle() - 0.5f, 2200) * Decay(t, 0.05f) * 3;
            return (sum * Attack(t, 0.001f)) + noise;
        });
    }

    /// <summary>A block coming apart: a low thump, a falling noise burst and scattered crackle.</summary>
    private static float[] Break(float length, int seed)
    {
        var random = new Random(seed);
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate, 0.9f);
        var crackle = new Biquad(BiquadKind.BandPass, SampleRate, 2f);
        var thumpPhase = 0f;
        return Render(length, t =>
        {
            // Glide clamps its time, so the thump stays at 38 Hz once 0.35 s have passed.
            thumpPhase += Glide(t, 110, 38, 0.35f) / SampleRate;
            var thump = Sine(thumpPhase) * Decay(t, 0.4f) * 0.9f;
            var burst = lowPass.Process(random.NextSingle() - 0.5f, Glide(t, 5000, 250, length)) * Decay(t, length) * 2.2f;
            // At the start about 88 grains a second (0.004 * 22050), thinning out with the decay.
            // The second random draw happens only on a hit, so changing the threshold also shifts
            // the noise that follows.
            var grain = random.NextSingle() < 0.004f * Decay(t, length) ? (random.NextSingle() - 0.5f) * 6 : 0;
            // The filter is fed the zeros between grains too, which lets each grain ring on.
            var crack = crackle.Process(grain, 3000) * 0.8f;
            return thump + burst + crack;
        });
    }

    /// <summary>Rock giving way under the drill: gritty band noise in short grains.</summary>
    private static float[] Crunch(float length, int seed, float centre)
    {
        var random = new Random(seed);
        var band = new Biquad(BiquadKind.BandPass, SampleRate, 0.8f);
        var grainEnv = 0f;
        return Render(length, t =>
        {
            // About 55 times a second a new grain sets the envelope to between 0.5 and 1, whatever
            // is left of the last one.
            if (random.NextSingle() < 0.0025f)
            {
                grainEnv = 0.5f + (random.NextSingle() * 0.5f);
            }

            // A per-sample factor, so its speed depends on the sample rate: at 22050 the grain
            // halves in about 277 samples, or 12.6 ms.
            grainEnv *= 0.9975f;
            // The centre frequency jumps at random between 0.8 and 1.2 times its nominal value on
            // every sample, which roughens the noise.
            var noise = band.Process(random.NextSingle() - 0.5f, centre * (0.8f + (0.4f * random.NextSingle())));
            // The 0.35 keeps some noise sounding between grains.
            return noise * (0.35f + grainEnv) * Decay(t, length) * Attack(t, 0.004f);
        });
    }

    /// <summary>A bright zap falling in pitch.</summary>
    private static float[] Laser()
    {
        var phase = 0f;
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate, 1.5f);
        return Render(0.24f, t =>
        {
            // The glide ends at 0.2 s, before the sound does, and a 38 Hz vibrato moves the pitch
            // by 2% either way.
            var f = Glide(t, 1900, 260, 0.2f) * (1 + (0.02f * Sine(t * 38)));
            phase += f / SampleRate;
            // Halving the phase puts the square wave an octave below the saw.
            var tone = (Saw(phase) * 0.6f) + (Square(phase * 0.5f) * 0.3f);
            return lowPass.Process(tone, Glide(t, 7000, 1200, 0.24f)) * Decay(t, 0.24f) * Attack(t, 0.002f);
        });
    }

    /// <summary>A heavier shot with a noisy crack at the start.</summary>
    private static float[] Blaster()
    {
        var phase = 0f;
        var random = new Random(5);
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate);
        return Render(0.2f, t =>
        {
            phase += Glide(t, 900, 140, 0.16f) / SampleRate;
            var tone = (Square(phase) * 0.5f) + (Sine(phase * 0.5f) * 0.5f);
            // The crack falls by about 60 dB within 30 ms, so only the tone is left after the
            // onset.
            var crack = (random.NextSingle() - 0.5f) * Decay(t, 0.03f) * 1.5f;
            return lowPass.Process(tone + crack, Glide(t, 6000, 800, 0.2f)) * Decay(t, 0.2f);
        });
    }

    /// <summary>Five and a half seconds of a rising, quickening hum: the jump charge.</summary>
    private static float[] ChargeUp()
    {
        const float length = 5.5f;
        var a = 0f;
        var b = 0f;
        var tremolo = 0f;
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate, 1.2f);
        return Render(length, t =>
        {
            var f = Glide(t, 70, 520, length);
            a += f / SampleRate;
            // The second saw is 0.7% sharp, so the pair beats slowly: about 0.5 Hz at the 70 Hz
            // start and 3.6 Hz at the 520 Hz end.
            b += f * 1.007f / SampleRate;
            // The tremolo speeds up from 4 Hz to 23.25 Hz at 5.5 s. Its rate changes, so its phase
            // is accumulated as well.
            tremolo += (4 + (t * 3.5f)) / SampleRate;
            var tone = (Saw(a) + Saw(b)) * 0.5f;
            var filtered = lowPass.Process(tone, Glide(t, 300, 4500, length));
            var level = 0.3f + (0.7f * (t / length));
            var shimmer = Sine(a * 4) * 0.15f * (t / length);
            // The tremolo factor swings between 0.5 and 1, so the hum pulses without dropping out.
            return (filtered + shimmer) * level * (0.75f + (0.25f * Sine(tremolo))) * Attack(t, 0.3f);
        });
    }

    private static float[] ChargeDown()
    {
        const float length = 2.4f;
        var phase = 0f;
        var random = new Random(8);
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate, 1.1f);
        var whoosh = new Biquad(BiquadKind.BandPass, SampleRate, 0.7f);
        return Render(length, t =>
        {
            // The pitch reaches 55 Hz at 1.92 s and holds there, while both filters keep closing
            // until the end.
            phase += Glide(t, 520, 55, length * 0.8f) / SampleRate;
            var tone = lowPass.Process(Saw(phase), Glide(t, 4000, 250, length));
            var air = whoosh.Process(random.NextSingle() - 0.5f, Glide(t, 3000, 300, length)) * 1.5f;
            return (tone + air) * Decay(t, length) * Attack(t, 0.01f);
        });
    }

    private static float[] DockConnect()
    {
        // The clank is rendered whole beforehand and then mixed in by sample index. It lasts 0.3 s
        // of the 0.45 s, hence the length check below.
        var clank = Clank(180, 0.3f, 41);
        var phase = 0f;
        return Render(0.45f, t =>
        {
            var i = (int)(t * SampleRate);
            var body = i < clank.Length ? clank[i] * 0.8f : 0;
            var chimeT = t - 0.08f;
            // Until the chime starts at 80 ms, returning here leaves its phase at zero and keeps
            // negative times out of Decay and Attack.
            if (chimeT < 0)
            {
                return body;
            }

            phase += (chimeT < 0.1f ? 880f : 1320f) / SampleRate;
            return body + (Sine(phase) * 0.35f * Decay(chimeT, 0.35f) * Attack(chimeT, 0.003f));
        });
    }

    private static float[] DockRelease()
    {
        var random = new Random(43);
        var highPass = new Biquad(BiquadKind.HighPass, SampleRate);
        var phase = 0f;
        return Render(0.5f, t =>
        {
            var hiss = highPass.Process(random.NextSingle() - 0.5f, 2500) * Decay(t, 0.4f) * 0.8f;
            // The tone drops one octave in 0.2 s and then holds 660 Hz under the hiss.
            phase += Glide(t, 1320, 660, 0.2f) / SampleRate;
            return hiss + (Sine(phase) * 0.3f * Decay(t, 0.3f) * Attack(t, 0.003f));
        });
    }

    /// <summary>The engine roar: low rumble and a softer hiss, looping every two seconds.</summary>
    private static float[] ThrusterLoop()
    {
        var random = new Random(51);
        var rumble = new Biquad(BiquadKind.LowPass, SampleRate, 0.8f);
        var hiss = new Biquad(BiquadKind.BandPass, SampleRate, 0.6f);
        return Loop(2f, 0.25f, t =>
        {
            // One noise value feeds both filters, so rumble and hiss are two bands of the same
            // signal.
            var n = random.NextSingle() - 0.5f;
            // Moves the rumble cutoff by 8%, from about 350 to 410 Hz. In two seconds it makes 6.2
            // cycles, so it relies on Loop's crossfade to join the ends.
            var wobble = 1 + (0.08f * Sine(t * 3.1f));
            return (rumble.Process(n, 380 * wobble) * 2.5f) + (hiss.Process(n, 1800) * 0.5f);
        });
    }

    /// <summary>A motor whine; whole cycles in one second, so the tones join without a seam.</summary>
    private static float[] ReactionWheelLoop()
    {
        var random = new Random(52);
        var air = new Biquad(BiquadKind.BandPass, SampleRate, 1f);
        return Loop(1f, 0.1f, t =>
        {
            // Fixed pitches can take their phase straight from t. Each frequency here, and the 6
            // Hz swell below, is a whole number; a fractional one would not come round in one
            // second.
            var tone = (Sine(t * 440) * 0.5f) + (Sine(t * 880) * 0.2f) + (Triangle(t * 220) * 0.15f);
            var am = 0.85f + (0.15f * Sine(t * 6));
            return (tone * am) + (air.Process(random.NextSingle() - 0.5f, 3000) * 0.25f);
        });
    }

    /// <summary>Grinding: a buzzing motor chopped 20 times a second, over gritty noise.</summary>
    private static float[] DrillLoop()
    {
        var random = new Random(53);
        var grit = new Biquad(BiquadKind.BandPass, SampleRate, 0.9f);
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate);
        return Loop(1f, 0.1f, t =>
        {
            var motor = lowPass.Process(Saw(t * 110) + (Saw(t * 165) * 0.5f), 1400);
            // The absolute value gives two humps per cycle, so 10 Hz yields the 20 chops a second.
            // The gain runs from 0.6 to 1.
            var chop = 0.6f + (0.4f * MathF.Abs(Sine(t * 10)));
            return (motor * chop * 0.6f) + (grit.Process(random.NextSingle() - 0.5f, 1500) * 1.2f * chop);
        });
    }

    /// <summary>The beam laser's steady hum with a faint crackle.</summary>
    private static float[] BeamLoop()
    {
        var random = new Random(54);
        var lowPass = new Biquad(BiquadKind.LowPass, SampleRate, 1.3f);
        var crackle = new Biquad(BiquadKind.HighPass, SampleRate);
        return Loop(1f, 0.1f, t =>
        {
            // 331 is just off one and a half times 220, so their shared overtones at 662 and 660
            // Hz beat twice a second, which still fits the one-second loop.
            var tone = (Saw(t * 220) * 0.5f) + (Saw(t * 331) * 0.3f) + (Sine(t * 55) * 0.4f);
            // About 220 sparks a second; the value is drawn only when one occurs.
            var spark = random.NextSingle() < 0.01f ? random.NextSingle() - 0.5f : 0;
            // The cutoff sweeps between 1400 and 2600 Hz four times per loop.
            return lowPass.Process(tone, 2000 + (600 * Sine(t * 4))) + (crackle.Process(spark, 4000) * 0.6f);
        });
    }
}
