namespace Korvalin.Game.Presentation.Advertising;

/// <summary>One loaded interstitial of a provider, as its events report it.</summary>
public sealed record InterstitialAd(string Id, string Title);
