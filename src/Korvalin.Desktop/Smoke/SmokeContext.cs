using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib;
using Korvalin.Game.Presentation.Advertising;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Desktop.Smoke;

/// <summary>What a tour step can drive: the host, the window and scripted input.</summary>
public sealed class SmokeContext
{
    internal SmokeContext(Host host, GameWindow window, string screenshotFolder)
    {
        Host = host;
        Window = window;
        ScreenshotFolder = screenshotFolder;
    }

    /// <summary>Where the tour's pictures go.</summary>
    public string ScreenshotFolder { get; }

    public Host Host { get; }

    public GameWindow Window { get; }

    /// <summary>The only input during the tour (real devices are ignored).</summary>
    public ScriptedInput Input => Window.Script;

    /// <summary>Seconds since the current step began (unscaled).</summary>
    public float StepTime { get; internal set; }

    /// <summary>The first-run privacy question of the house advertising, when it has been made.</summary>
    public PrivacyDialog? Privacy => (AdManager.Instance?.Provider as HouseInterstitialProvider)?.PrivacyDialog;

    /// <summary>Scripted gestures of the current step still to come; a step is not over before they all ran.</summary>
    public int PendingGestures { get; set; }

    /// <summary>True once no scene fade or blackout darkens the picture.</summary>
    public bool IsPictureClear => Host.Scenes.FadeAlpha == 0 && Blackout.Instance is not { Alpha: > 0.01f };

    public void LoadScene(string name, float fadeSeconds = 0.5f) => Host.Scenes.LoadScene(name, fadeSeconds);
}
