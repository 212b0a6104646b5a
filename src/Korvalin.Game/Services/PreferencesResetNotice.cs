using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Services;

/// <summary>
/// Tells the player, once per run, that the stored settings could not be read and were reset, and that the
/// pilot and its progress are not affected (the identity is kept apart from the settings).
/// </summary>
public static class PreferencesResetNotice
{
    public const string ObjectName = "Preferences Reset Notice";
    public const string Text = "Your settings could not be read and were reset to their defaults. Your pilot and realm progress are kept apart and are safe.";

    /// <summary>Shows the notice when the preferences were reset; stays across scene loads until the player closes it.</summary>
    public static Overlay? ShowIfReset(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!host.Preferences.WasReset) return null;
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas(ObjectName, 900);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var panel = UiFactory.Panel(canvas.Rect, "Notice");
        panel.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(620, 150));
        var overlay = Overlay.AddTo(panel.GameObject);
        var label = UiFactory.Label(panel.UiRect, Text, 19, Alignment.Center, "Text");
        label.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(580, 70));
        var ok = UiFactory.Button(panel.UiRect, "OK", () =>
        {
            overlay.Close();
            EngineObject.Destroy(canvas.GameObject);
        }, "OK");
        ok.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(160, 48));
        overlay.Open();
        host.Log.Warning(ServicesManager.LogPrefix + "The preferences were reset; the player was told.");
        return overlay;
    }
}
