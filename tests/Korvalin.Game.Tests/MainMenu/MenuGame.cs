using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>A headless game on the main menu, with its web requests answered by a stub and a manual clock.</summary>
internal sealed class MenuGame : IDisposable
{
    public const string CardsPath = "/1/list/korvalin-releases/cards";

    private readonly bool _ownsData;

    private MenuGame(string dataDirectory, bool ownsData, StubHttpHandler http, int seed)
    {
        DataDirectory = dataDirectory;
        _ownsData = ownsData;
        Http = http;
        Host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(MenuGame).Assembly), dataDirectory, seed));
        Host.Register(new HttpClient(http));
        Host.Register<TimeProvider>(Clock);
        GameScenes.Register(Host);
    }

    public HeadlessHost Host { get; }

    public string DataDirectory { get; }

    public StubHttpHandler Http { get; }

    public ManualTimeProvider Clock { get; } = new();

    public MainMenuUi Ui => Host.Get<MainMenuUi>() ?? throw new InvalidOperationException("The menu is not loaded.");

    public MainMenuManager Manager => Ui.Manager;

    public Settings Settings => Ui.Settings;

    /// <summary>
    /// A game whose stub serves <paramref name="cards"/> (null: no route) on the card path. <paramref name="prepare"/>
    /// runs before the menu loads (stored preferences, files). The privacy question is answered unless asked not to.
    /// A given <paramref name="dataDirectory"/> (a restart) is the caller's to delete.
    /// </summary>
    public static MenuGame Start(string? cards = null, Action<MenuGame>? prepare = null, bool answerPrivacy = true, int seed = 1, string? dataDirectory = null)
    {
        var data = dataDirectory ?? Directory.CreateTempSubdirectory("korvalin-menu-").FullName;
        var http = new StubHttpHandler();
        if (cards is not null) http.Json(CardsPath, cards);
        var game = new MenuGame(data, dataDirectory is null, http, seed);
        if (answerPrivacy) game.Host.Preferences.SetString(PrivacyConsent.Key, "True");
        prepare?.Invoke(game);
        game.Host.Scenes.LoadScene(SceneNames.MainMenu);
        game.Host.RunFrames(2);
        return game;
    }

    /// <summary>Runs frames until the changelog request has finished.</summary>
    public void WaitForChangelog() => Assert.True(Host.RunUntil(() => Manager.ChangelogDone, 300), "The changelog request never finished.");

    /// <summary>A click on a control through the pointer, as the mouse would do it.</summary>
    public void Click(Selectable control)
    {
        Host.Script.Click(control.UiRect.ScreenRect.Center);
        Host.RunFrames(3);
    }

    /// <summary>Clicks into a text field, replaces its text by typing, and presses Enter.</summary>
    public void TypeInto(TextField field, string text)
    {
        Click(field);
        Host.Script.Hold(Engine.Inputs.Key.LeftControl);
        Host.Script.Tap(Engine.Inputs.Key.A);
        Host.RunFrames(2);
        Host.Script.Release(Engine.Inputs.Key.LeftControl);
        Host.Script.Tap(Engine.Inputs.Key.Backspace);
        Host.RunFrames(2);
        Host.Script.Type(text);
        Host.RunFrames(1);
        Host.Script.Type("\n");
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (!_ownsData) return;
        try
        {
            Directory.Delete(DataDirectory, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
