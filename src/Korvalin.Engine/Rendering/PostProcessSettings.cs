namespace Korvalin.Engine.Rendering;

/// <summary>
/// Screen effects of a camera, drawn by the backend after the world. Intensities use the game's scales:
/// bloom about 0..50 (1 is a gentle glow), lens distortion −100..100 (negative pinches, positive bulges).
/// </summary>
public sealed class PostProcessSettings
{
    public bool BloomEnabled;

    public float BloomIntensity = 1;

    /// <summary>Brightness (0..1) above which pixels glow.</summary>
    public float BloomThreshold = 0.8f;

    public bool LensDistortionEnabled;

    public float LensDistortionIntensity;

    public bool AnyEnabled => (BloomEnabled && BloomIntensity > 0) || (LensDistortionEnabled && LensDistortionIntensity != 0);
}
