/*
 * Stands in for an ad network behind the controller. Calls only update counters and properties,
 * and nothing happens in reply until the test calls FailOpening or Close.
 */
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>A provider whose loaded state the test sets; counts what the controller asks of it.</summary>
internal sealed class FakeInterstitialProvider : IInterstitialProvider
{
    /// <summary>
    /// Starts as ready, and neither loading nor showing changes it.
    /// </summary>
    public bool Loaded { get; set; } = true;

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public AdConfiguration? Configuration { get; private set; }

    public bool Initialized { get; private set; }

    public bool IsInterstitialReady => Loaded;

    public event Action<InterstitialAd, string>? InterstitialOpenFailed;

    public event Action<InterstitialAd>? InterstitialClosed;

    public void Configure(AdConfiguration configuration) => Configuration = configuration;

    public void Initialize() => Initialized = true;

    public void LoadInterstitial() => Loads++;

    public void ShowInterstitial() => Shows++;

    /// <summary>
    /// Raises the event synchronously, so handlers have run when this returns.
    /// </summary>
    public void FailOpening() => InterstitialOpenFailed?.Invoke(new InterstitialAd("a", "a"), "no fill");

    public void Close() => InterstitialClosed?.Invoke(new InterstitialAd("a", "a"));
}
