using Korvalin.Engine.Objects;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>
/// The advertising controller, one for the whole run: configures the provider (privacy dialog in the game's
/// colours), keeps one interstitial loaded, and shows at most one every ten minutes, counted from start-up or
/// from the last one shown. The clock is the host's <see cref="TimeProvider"/> when one is registered.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>Names the advertising service in front of every log line.</summary>
    public const string LogTag = "[House Ads] ";
    public const double CooldownMinutes = 10;
    public const string CooldownMessage = LogTag + "Failed to show interstitial: Cooldown active.";
    public const string NoneLoadedMessage = LogTag + "Failed to show interstitial: None loaded.";
    public const string ShowingMessage = LogTag + "Showing interstitial...";

    private bool _isDuplicate;
    private bool _started;

    /// <summary>The provider; the house provider unless one is set before the controller starts.</summary>
    public IInterstitialProvider? Provider;

    public static AdManager? Instance => Host.CurrentOrNull?.Get<AdManager>();

    /// <summary>Local date and time of the last interstitial shown (at first, of the controller's creation).</summary>
    public DateTime TimeOfLastInterstitial { get; private set; }

    /// <summary>Makes the controller unless the run already has one (which then keeps its cooldown).</summary>
    public static AdManager Ensure(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<AdManager>() is { IsDestroyed: false } existing) return existing;
        return new GameObject("Ad Manager", host).AddComponent<AdManager>();
    }

    public void Initialize() => Provider?.Initialize();

    public void InitializeInterstitial()
    {
        if (Provider is null) return;
        Provider.InterstitialOpenFailed += OnInterstitialOpenFailed;
        Provider.InterstitialClosed += OnInterstitialClosed;
    }

    public void RequestInterstitial() => Provider?.LoadInterstitial();

    public void OnInterstitialOpenFailed(InterstitialAd ad, string error)
    {
        Host?.Log.Info(LogTag + "Interstitial " + ad?.Id + " could not open: " + error);
        RequestInterstitial();
    }

    public void OnInterstitialClosed(InterstitialAd ad) => RequestInterstitial();

    /// <summary>Called when the editor opens: shows an interstitial once the cooldown is over.</summary>
    public void TryShowinterstitial()
    {
        if ((Now() - TimeOfLastInterstitial).TotalMinutes > CooldownMinutes)
        {
            ShowInterstitial();
            return;
        }

        Host!.Log.Info(CooldownMessage);
    }

    public void ShowInterstitial()
    {
        var host = Host!;
        if (Provider is null || !Provider.IsInterstitialReady)
        {
            host.Log.Info(NoneLoadedMessage);
            return;
        }

        host.Log.Info(ShowingMessage);
        Provider.ShowInterstitial();
        TimeOfLastInterstitial = Now();
    }

    protected override void Awake()
    {
        var host = Host!;
        if (host.Get<AdManager>() is { IsDestroyed: false } existing && !ReferenceEquals(existing, this))
        {
            // The run's first controller keeps its cooldown; a second one arriving with a scene goes.
            _isDuplicate = true;
            Destroy(GameObject);
            return;
        }

        host.Register(this);
        GameObject.DontDestroyOnLoad(GameObject);
        TimeOfLastInterstitial = Now();
    }

    protected override void Start()
    {
        if (_isDuplicate || _started) return;
        _started = true;
        Provider ??= new HouseInterstitialProvider(GameObject);
        Provider.Configure(new AdConfiguration(true, PrivacyDialogColors.Game));
        Initialize();
        InitializeInterstitial();
        RequestInterstitial();
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate) return;
        if (Provider is not null)
        {
            Provider.InterstitialOpenFailed -= OnInterstitialOpenFailed;
            Provider.InterstitialClosed -= OnInterstitialClosed;
        }

        Host?.Unregister(this);
    }

    private DateTime Now() => (Host?.Get<TimeProvider>() ?? TimeProvider.System).GetLocalNow().DateTime;
}
