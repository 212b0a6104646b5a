using Korvalin.Engine.Objects;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>
/// Our own interstitial provider: its "ads" are the game's tips and featured example vehicles, loaded at once
/// from the content and shown full screen. It shows the privacy dialog on the first start when configured to.
/// </summary>
public sealed class HouseInterstitialProvider : IInterstitialProvider
{
    private readonly GameObject _owner;
    private AdConfiguration? _configuration;
    private HouseInterstitialView? _view;
    private List<HouseCard>? _cards;
    private HouseCard? _loaded;
    private InterstitialAd? _showing;
    private int _served;

    /// <param name="owner">The object the dialog and the interstitial live under (it outlives scene changes).</param>
    public HouseInterstitialProvider(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
    }

    public event Action<InterstitialAd, string>? InterstitialOpenFailed;

    public event Action<InterstitialAd>? InterstitialClosed;

    public bool IsInterstitialReady => _loaded is not null && _showing is null;

    public PrivacyDialog? PrivacyDialog { get; private set; }

    public HouseInterstitialView? View => _view;

    /// <summary>The card the next show will use.</summary>
    public HouseCard? Loaded => _loaded;

    public void Configure(AdConfiguration configuration) => _configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));

    public void Initialize()
    {
        var host = Host;
        _cards = HouseCards.All(host);
        if (_configuration is not { PrivacyDialogEnabled: true } config || PrivacyConsent.HasChoice(host)) return;
        PrivacyDialog = Advertising.PrivacyDialog.Build(_owner, config.PrivacyDialogColors);
        PrivacyDialog.Show();
    }

    /// <summary>Picks the next card: a random start, then through the list so two in a row differ.</summary>
    public void LoadInterstitial()
    {
        _cards ??= HouseCards.All(Host);
        if (_cards.Count == 0) return;
        if (_served == 0) _served = Host.Random.Next(_cards.Count);
        _loaded = _cards[_served % _cards.Count];
        _served++;
    }

    public void ShowInterstitial()
    {
        var ad = new InterstitialAd("house-" + _served, _loaded?.Title ?? "");
        if (_loaded is not { } card || _showing is not null)
        {
            InterstitialOpenFailed?.Invoke(ad, _showing is not null ? "an interstitial is already showing" : "none loaded");
            return;
        }

        if (_view is null)
        {
            _view = HouseInterstitialView.Build(_owner);
            _view.Closed += OnClosed;
        }

        _loaded = null;
        _showing = ad;
        _view.Show(card);
    }

    private Host Host => _owner.Host ?? throw new InvalidOperationException("The advertising object is gone.");

    private void OnClosed()
    {
        var ad = _showing;
        _showing = null;
        if (ad is not null) InterstitialClosed?.Invoke(ad);
    }
}
