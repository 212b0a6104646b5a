using Korvalin.Engine.Objects;

namespace Korvalin.Game.Services;

/// <summary>The anonymous sign-in, and the player id handed to the settings screen.</summary>
public sealed class AuthenticationManager : Behaviour
{
    private ICloudBackend? _backend;

    public static AuthenticationManager? Instance => Host.CurrentOrNull?.Get<AuthenticationManager>();

    /// <summary>Initialises the backend, listens for its signed-in notice, then signs in anonymously.</summary>
    public async Task SignIn()
    {
        var backend = Host!.Get<ServicesManager>()!.Backend;
        await backend.InitializeAsync();
        if (_backend is null)
        {
            _backend = backend;
            backend.SignedIn += OnSignedIn;
        }

        await backend.SignInAnonymouslyAsync();
    }

    public void OnSignedIn()
    {
        if (Host?.Get<Gameplay.MainMenu.Settings>() is not null) InitializeSettingsPlayerId();
    }

    /// <summary>Shows the signed-in player's id on the settings screen.</summary>
    public void InitializeSettingsPlayerId()
    {
        var host = Host!;
        if (host.Get<Gameplay.MainMenu.Settings>() is not { } settings || host.Get<ServicesManager>()?.PlayerId is not { } id) return;
        settings.SetPlayerId(id);
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy()
    {
        if (_backend is not null) _backend.SignedIn -= OnSignedIn;
        Host?.Unregister(this);
    }
}
