using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The settings panel: the user name other players see, the sound-effects and room-recording switches, the cloud
/// player id with copy to clipboard, and the reset of realm progress through the cloud client.
/// </summary>
public sealed class Settings : Behaviour
{
    public const string UsernameKey = "settings.username";
    public const string SoundEffectsKey = Presentation.Audio.SoundEffectsKey;
    public const int MaxUsernameLength = 30;
    public const string GeneratedPrefix = "Newbie";
    public const string ClickToCopyText = "Click to copy your player ID: \n";
    public const string CopiedText = "Copied your player ID! \n";
    public const string NotSignedInText = "Your player ID appears here once you are signed in.";
    public const string ClipboardUnavailableText = "The clipboard is not available. Your player ID: \n";
    public const string NameRulesText = "Letters, digits, _ and ' only, up to 30 characters.";
    public const string NotSignedInResetText = "Unable to reset realm progress: you are not signed in to the cloud.";
    public const string ResetDoneText = "Your realm progress has been reset.";
    public const string ResetFailedText = "Unable to reset realm progress: ";

    private bool _resetting;
    private ICloudServices? _services;

    public TextField? UsernameInputField;
    public Toggle? SoundEffectsToggle;
    public Toggle? RecordReplaysToggle;
    public Label? PlayerIdText;

    /// <summary>Says why a typed name was replaced; empty otherwise.</summary>
    public Label? UsernameHint;

    /// <summary>Where the outcome of a reset is reported.</summary>
    public MenuDialog? Dialog;

    public static Settings? Instance => Host.CurrentOrNull?.Get<Settings>();

    public string PlayerId { get; private set; } = "";

    public string Username { get; private set; } = "";

    public bool SoundEffects { get; private set; } = true;

    /// <summary>Whether rooms are recorded to the replay folder; off until the player turns it on.</summary>
    public bool RecordReplays { get; private set; }

    /// <summary>True while a reset waits for the cloud.</summary>
    public bool IsResetting => _resetting;

    /// <summary>The name test of the settings: letters, digits, "_" and "'", 1 to 30 characters.</summary>
    public static bool IsValidUsername(string? name) => Utils.IsAlphanumericOrUnderscores(name, false, MaxUsernameLength);

    /// <summary>"Newbie" and a whole number from 0 to 999.</summary>
    public string GenerateUsername() =>
        GeneratedPrefix + Host!.Random.Next(0, 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores a valid name, or a generated one in place of an invalid one, and shows it.</summary>
    public void SetUsername(string username)
    {
        var valid = IsValidUsername(username);
        var name = valid ? username : GenerateUsername();
        Username = name;
        Host!.Preferences.SetString(UsernameKey, name);
        UsernameInputField?.SetTextWithoutNotify(name);
        if (UsernameHint is not null) UsernameHint.Text = valid ? NameRulesText : $"<color=#FFC773>That name can't be used. {NameRulesText}</color>";
    }

    public void SetSoundEffects(bool soundEffects)
    {
        SoundEffects = soundEffects;
        Host!.Preferences.SetString(SoundEffectsKey, soundEffects ? "True" : "False");
        SoundEffectsToggle?.SetIsOnWithoutNotify(soundEffects);
    }

    public void SetRecordReplays(bool record)
    {
        RecordReplays = record;
        Host!.Preferences.SetString(Network.Replays.ReplayFile.RecordKey, record ? "True" : "False");
        RecordReplaysToggle?.SetIsOnWithoutNotify(record);
    }

    /// <summary>Called with the backend's id when the cloud sign-in completes.</summary>
    public void SetPlayerId(string playerId)
    {
        PlayerId = playerId ?? "";
        if (PlayerIdText is not null) PlayerIdText.Text = PlayerId.Length == 0 ? NotSignedInText : ClickToCopyText + PlayerId;
    }

    /// <summary>Puts the player id on the system clipboard; says so when there is no id or no clipboard.</summary>
    public void CopyPlayerId()
    {
        if (PlayerId.Length == 0)
        {
            SetPlayerId("");
            return;
        }

        var copied = false;
        var clipboard = EventSystem.Of(Host!).Clipboard;
        try
        {
            clipboard.SetText(PlayerId);
            copied = clipboard.GetText() == PlayerId;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Host!.Log.Warning("[Settings] The clipboard is not available: " + e.Message);
        }

        if (!copied) Host!.Log.Warning("[Settings] The player id could not be put on the clipboard.");
        if (PlayerIdText is not null) PlayerIdText.Text = (copied ? CopiedText : ClipboardUnavailableText) + PlayerId;
    }

    /// <summary>Asks the cloud client to reset the realm progress and reports the outcome in the dialog.</summary>
    public async Task ResetRealmProgress()
    {
        if (_resetting) return;
        var host = Host!;
        // The cloud client may have started after this screen did.
        _services ??= host.Get<ICloudServices>();
        if (_services is null)
        {
            Dialog?.Show("Reset realm progress", NotSignedInResetText);
            return;
        }

        _resetting = true;
        Dialog?.ShowWaiting("Reset realm progress", "Resetting your realm progress...");
        try
        {
            await _services.Reset();
            host.Log.Info("[Settings] Realm progress reset.");
            if (!IsDestroyed) Dialog?.Show("Reset realm progress", ResetDoneText);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Warning("[Settings] Resetting realm progress failed: " + e.Message);
            if (!IsDestroyed) Dialog?.Show("Reset realm progress", ResetFailedText + Utils.SafeString(e.Message));
        }
        finally
        {
            _resetting = false;
        }
    }

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        var host = Host!;
        var name = host.Preferences.GetString(UsernameKey, "");
        var sound = host.Preferences.GetString(SoundEffectsKey, "") != "False";
        if (!IsValidUsername(name)) name = GenerateUsername();
        SetUsername(name);
        SetSoundEffects(sound);
        RecordReplays = host.Preferences.GetString(Network.Replays.ReplayFile.RecordKey, "") == "True";
        RecordReplaysToggle?.SetIsOnWithoutNotify(RecordReplays);

        UsernameInputField?.OnEndEdit.AddListener(SetUsername);
        SoundEffectsToggle?.OnValueChanged.AddListener(SetSoundEffects);
        RecordReplaysToggle?.OnValueChanged.AddListener(SetRecordReplays);

        _services = host.Get<ICloudServices>();
        SetPlayerId(_services?.PlayerId ?? "");
        if (_services is not null) _services.SignedIn += OnSignedIn;
    }

    protected override void OnDestroy()
    {
        if (_services is not null) _services.SignedIn -= OnSignedIn;
        Host?.Unregister(this);
    }

    private void OnSignedIn(string playerId)
    {
        if (!IsDestroyed) SetPlayerId(playerId);
    }
}
