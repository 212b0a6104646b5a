using System.Diagnostics;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Advertising;

namespace Korvalin.Integration.Tests.MainMenu;

/// <summary>A headless game on the main menu whose changelog service is <paramref name="serviceUrl"/>.</summary>
internal sealed class MenuHost : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("korvalin-menu-it-").FullName;

    public MenuHost(string serviceUrl, string listId = MenuSettings.DefaultChangelogListId)
    {
        Host = new HeadlessHost(GameHostOptions.Create(AssetsLocator.Find(typeof(MenuHost).Assembly), _dataDirectory, 3));
        Host.Register(new MenuSettings { ChangelogServiceUrl = serviceUrl, ChangelogListId = listId });
        Host.Preferences.SetString(PrivacyConsent.Key, "True");
        GameScenes.Register(Host);
        Host.Scenes.LoadScene(SceneNames.MainMenu);
        Host.RunFrames(2);
    }

    public HeadlessHost Host { get; }

    public MainMenuUi Ui => Host.Get<MainMenuUi>()!;

    public MainMenuManager Manager => Ui.Manager;

    /// <summary>Steps frames until the condition holds, for at most ten seconds of wall time (replies come from real sockets).</summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (Host.Run(condition)) return true;
            Host.RunFrames(1);
        }

        return Host.Run(condition);
    }

    public void Click(Korvalin.Engine.UI.Selectable control)
    {
        Host.Script.Click(control.UiRect.ScreenRect.Center);
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_dataDirectory, true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
