/*
 * Selects which numerator coefficients Biquad computes; BandPass takes its default branch.
 */
namespace Korvalin.ContentGen.Audio;

public enum BiquadKind
{
    LowPass,
    HighPass,
    BandPass,
}
