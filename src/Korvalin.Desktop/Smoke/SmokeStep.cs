namespace Korvalin.Desktop.Smoke;

/// <summary>
/// One stop of the smoke tour: <see cref="Begin"/> sets it up (load a scene, press a button...), the game runs
/// for <see cref="Seconds"/> and until <see cref="ReadyWhen"/> holds, then a PNG named <see cref="Screenshot"/>
/// (without extension; none for a step without a picture) is saved.
/// </summary>
public sealed record SmokeStep(string Name, Action<SmokeContext> Begin, float Seconds = 2, string? Screenshot = null)
{
    /// <summary>Extra condition before the picture (checked each frame after <see cref="Seconds"/>).</summary>
    public Func<SmokeContext, bool>? ReadyWhen { get; init; }

    /// <summary>Longest the step may wait for its condition and for scene loads before it fails.</summary>
    public float TimeoutSeconds { get; init; } = 20;
}
