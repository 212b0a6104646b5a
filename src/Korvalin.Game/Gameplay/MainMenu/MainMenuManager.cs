using System.Globalization;
using System.Numerics;
using System.Reflection;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The main menu: the last-built vehicle's thumbnail, the release notes paged one release at a time, and the
/// buttons into the editor, the realm and the room list.
/// </summary>
public sealed class MainMenuManager : Behaviour
{
    public const string LoadingText = "Loading changelogs...";
    public const string UnableText = "Unable to load changelogs at this time.";
    public const string ThumbnailFile = "vehicles/Launch.png";
    public const string FallbackThumbnail = "Example Vehicles/Korvalin";

    private readonly CancellationTokenSource _lifetime = new();

    public Label? ChangelogText;
    public Button? PreviousChangelogButton;
    public Button? NextChangelogButton;

    /// <summary>Shows "2 / 5" under the notes; empty while there are none.</summary>
    public Label? ChangelogPageText;

    public Image? SelectedVehicleThumbnailImage;

    /// <summary>The line under the picture: what Build opens.</summary>
    public Label? ThumbnailCaptionText;

    /// <summary>The card's title: the player's last build, or the starter drone while there is none of their own.</summary>
    public Label? ThumbnailTitleText;

    public const string LastBuildTitle = "Your last build";
    public const string StarterTitle = "Starter drone";

    public const string LastBuildCaption = "Press Build to change it.";
    public const string StarterCaption = "The starter drone. Press Build to change it.";
    public const string NoBuildCaption = "You have no build yet: flights launch this starter drone.";

    /// <summary>Largest size the thumbnail may take; it keeps its proportions inside.</summary>
    public Vector2 ThumbnailMaxSize = new(420, 236);

    public MenuDialog? Dialog;

    /// <summary>Runs after a successful version check of the realm button; unset until online play lands.</summary>
    public Action? EnterRealm;

    /// <summary>Runs after a successful version check of the rooms button; unset until online play lands.</summary>
    public Action? OpenRoomList;

    public static MainMenuManager? Instance => Host.CurrentOrNull?.Get<MainMenuManager>();

    /// <summary>The installed version, as the release cards name it.</summary>
    public static string VersionText { get; } = ReadVersion();

    public List<Changelog> Changelogs { get; } = [];

    public int ChangelogIndex { get; private set; }

    /// <summary>True once the changelog request has finished, whatever its outcome.</summary>
    public bool ChangelogDone { get; private set; }

    /// <summary>Where the thumbnail came from: the autosave's file or the example resource.</summary>
    public string ThumbnailSource { get; private set; } = "";

    public void NextChangelog()
    {
        if (Changelogs.Count == 0) return;
        ChangelogIndex = ChangelogIndex + 1 >= Changelogs.Count ? 0 : ChangelogIndex + 1;
        DisplayChangelog(Changelogs[ChangelogIndex]);
    }

    public void PreviousChangelog()
    {
        if (Changelogs.Count == 0) return;
        ChangelogIndex = ChangelogIndex - 1 < 0 ? Changelogs.Count - 1 : ChangelogIndex - 1;
        DisplayChangelog(Changelogs[ChangelogIndex]);
    }

    public void DisplayChangelog(Changelog changelog)
    {
        ArgumentNullException.ThrowIfNull(changelog);
        if (ChangelogText is not null) ChangelogText.Text = "<b>" + changelog.Name + "</b>\n\n" + changelog.Desc;
        if (PreviousChangelogButton is not null) PreviousChangelogButton.Interactable = ChangelogIndex != 0;
        if (NextChangelogButton is not null) NextChangelogButton.Interactable = ChangelogIndex != Changelogs.Count - 1;
        if (ChangelogPageText is not null)
            ChangelogPageText.Text = string.Create(CultureInfo.InvariantCulture, $"{ChangelogIndex + 1} / {Changelogs.Count}");
    }

    /// <summary>The editor button.</summary>
    public void OpenEditor() => SceneLoader.Load(Host!, SceneNames.Editor);

    /// <summary>The realm button: the version check first.</summary>
    public void OpenRealm() => GoOnline(() => Online(EnterRealm, "The Realm"));

    /// <summary>The rooms button: the version check first.</summary>
    public void OpenRooms() => GoOnline(() => Online(OpenRoomList, "Online rooms"));

    /// <summary>Fetches the release notes again (the changelog routine).</summary>
    public Task LoadChangelogs() => ChangelogRoutine(_lifetime.Token);

    protected override void Awake() => Host!.Register(this);

    protected override void Start()
    {
        _ = MenuTasks.Logged(Host!, () => ChangelogRoutine(_lifetime.Token));
        LoadThumbnail();
    }

    protected override void OnDestroy()
    {
        _lifetime.Cancel();
        Host?.Unregister(this);
    }

    private async Task ChangelogRoutine(CancellationToken cancellation)
    {
        var host = Host!;
        ChangelogDone = false;
        Changelogs.Clear();
        SetChangelogText(LoadingText);
        SetPaging(false);

        var settings = MenuSettings.Of(host);
        // With no service of its own configured, the notes come from the master, over the master's own scheme.
        var followsMaster = string.IsNullOrWhiteSpace(settings.ChangelogServiceUrl);
        var service = followsMaster ? Master.GetMasterUrl(host, Master.IsDevelopmentBuild) : settings.ChangelogServiceUrl;
        var uri = ChangelogSource.RequestUri(service, settings.ChangelogListId, out var settingError, upgradeToTls: !followsMaster);
        string? body = null;
        string? failure = uri is null ? settingError : null;
        if (uri is not null)
        {
            try
            {
                body = await MenuHttp.GetTextAsync(host, uri, ChangelogParser.MaxReplyBytes, cancellation);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is HttpRequestException or TimeoutException or InvalidOperationException)
            {
                failure = e.Message;
            }
        }

        if (IsDestroyed) return;
        ChangelogDone = true;
        if (failure is not null || body is null)
        {
            Fail(host, $"the request to {uri?.GetLeftPart(UriPartial.Authority) ?? "the changelog service"} failed: {failure}");
            return;
        }

        if (!ChangelogParser.TryParse(body, out var changelogs, out var parseError))
        {
            Fail(host, parseError);
            return;
        }

        if (changelogs.Count == 0)
        {
            Fail(host, "the card list is empty");
            return;
        }

        Changelogs.AddRange(changelogs);
        var index = Changelogs.FindIndex(c => c.Name.Contains(VersionText, StringComparison.Ordinal));
        if (index < 0)
        {
            index = Changelogs.Count - 1;
            host.Log.Warning("No changelog found for this version: " + VersionText);
        }

        ChangelogIndex = index;
        DisplayChangelog(Changelogs[ChangelogIndex]);
    }

    private void Fail(Host host, string reason)
    {
        host.Log.Warning("[MainMenu] Unable to load changelogs: " + reason);
        Changelogs.Clear();
        SetChangelogText(UnableText);
        SetPaging(false);
    }

    private void SetChangelogText(string text)
    {
        if (ChangelogText is not null) ChangelogText.Text = text;
        if (ChangelogPageText is not null) ChangelogPageText.Text = "";
    }

    private void SetPaging(bool enabled)
    {
        if (PreviousChangelogButton is not null) PreviousChangelogButton.Interactable = enabled;
        if (NextChangelogButton is not null) NextChangelogButton.Interactable = enabled;
    }

    /// <summary>The autosave's thumbnail when there is a readable one, else the example vehicle's.</summary>
    private void LoadThumbnail()
    {
        var host = Host!;
        var texture = ReadAutosaveThumbnail(host);
        ThumbnailSource = texture is null ? FallbackThumbnail : ThumbnailFile;

        // A starter saved on leaving the editor unchanged is still the starter, not a build of the player's.
        var ownBuild = texture is not null && !AutosaveIsStarter(host);
        if (ThumbnailTitleText is { } title) title.Text = (ownBuild ? LastBuildTitle : StarterTitle).ToUpperInvariant();
        if (ThumbnailCaptionText is { } caption)
        {
            // Build opens the starter only on a new pilot's first visit; afterwards it opens an empty grid.
            var starterOpens = host.Preferences.GetString(Editing.Editor.StarterOpenedKey, "") != "True";
            caption.Text = ownBuild ? LastBuildCaption : texture is not null || starterOpens ? StarterCaption : NoBuildCaption;
        }

        texture ??= host.Resources.Load<Texture2D>(FallbackThumbnail);
        if (SelectedVehicleThumbnailImage is null || texture is null || texture.Height <= 0) return;
        var sprite = ThumbnailSprite.Trimmed(texture);
        SelectedVehicleThumbnailImage.Sprite = sprite;

        // Width follows the picture's proportions at the frame's height, shrunk as a whole if that is too wide.
        var width = ThumbnailMaxSize.Y * sprite.Rect.Width / sprite.Rect.Height;
        var size = new Vector2(width, ThumbnailMaxSize.Y);
        if (width > ThumbnailMaxSize.X) size *= ThumbnailMaxSize.X / width;
        SelectedVehicleThumbnailImage.UiRect.SizeDelta = size;
    }

    /// <summary>True when the autosaved vehicle has exactly the starter drone's blocks and controls.</summary>
    private static bool AutosaveIsStarter(Host host)
    {
        if (SaveLoad.VehiclesDirectory(host) is not { } directory) return false;
        var path = Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension);
        if (!File.Exists(path) || SaveLoad.ExampleText(host, SaveLoad.FallbackVehicleName) is not { } starterText) return false;
        try
        {
            var saved = SaveLoad.LoadVehicleDataFromVehicleKey(File.ReadAllText(path));
            var starter = SaveLoad.LoadVehicleDataFromVehicleKey(starterText);
            return saved is not null && starter is not null && Shape(saved) == Shape(starter);
        }
        catch (IOException e)
        {
            host.Log.Warning("[MainMenu] The last vehicle is unreadable: " + e.Message);
            return false;
        }
    }

    /// <summary>A vehicle's JSON without the save name, version and date, which differ between two saves of the same vehicle.</summary>
    private static string Shape(VehicleData data)
    {
        var (name, version, date) = (data.Name, data.GameVersion, data.DateTime);
        data.Name = data.GameVersion = data.DateTime = "";
        var json = VehicleJson.Serialize(data);
        (data.Name, data.GameVersion, data.DateTime) = (name, version, date);
        return json;
    }

    private static Texture2D? ReadAutosaveThumbnail(Host host)
    {
        if (host.Options.DataDirectory is not { } data) return null;
        var path = Path.Combine(data, ThumbnailFile);
        if (!File.Exists(path)) return null;
        try
        {
            var texture = Texture2D.DecodePng(File.ReadAllBytes(path), "Launch");
            texture.PointFilter = true;
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            host.Log.Warning("[MainMenu] The last vehicle's thumbnail is unreadable; showing the example vehicle: " + e.Message);
            return null;
        }
    }

    private void GoOnline(Action allowed)
    {
        if (Dialog is null) return;
        var (host, dialog) = (Host!, Dialog);
        _ = MenuTasks.Logged(host, () => VersionCheck.CheckVersion(host, dialog, allowed, _lifetime.Token));
    }

    private void Online(Action? entry, string what)
    {
        if (entry is not null)
        {
            entry();
            return;
        }

        Dialog?.Show("Going online", what + " will open here in a coming update.\nUntil then, build and test-fly in the editor.");
    }

    private static string ReadVersion()
    {
        var informational = typeof(MainMenuManager).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return "1.0.0";
        var plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
