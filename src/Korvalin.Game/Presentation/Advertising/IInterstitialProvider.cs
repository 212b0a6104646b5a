namespace Korvalin.Game.Presentation.Advertising;

/// <summary>
/// An interstitial provider as the advertising controller uses it: configure, initialise, load one
/// interstitial, show it, and hear when an opening failed or the player closed it.
/// </summary>
public interface IInterstitialProvider
{
    /// <summary>True when an interstitial is loaded and may be shown.</summary>
    bool IsInterstitialReady { get; }

    /// <summary>Raised when a shown interstitial could not open, with the reason.</summary>
    event Action<InterstitialAd, string>? InterstitialOpenFailed;

    /// <summary>Raised when the player closed a shown interstitial.</summary>
    event Action<InterstitialAd>? InterstitialClosed;

    void Configure(AdConfiguration configuration);

    void Initialize();

    void LoadInterstitial();

    void ShowInterstitial();
}
