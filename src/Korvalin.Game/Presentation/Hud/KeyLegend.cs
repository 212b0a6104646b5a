using System.Numerics;
using System.Text;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>
/// A small card of the flight keys in the lower left corner, with the keys as they are bound now. It shows when a
/// flight starts, fades after a few seconds and comes back with H. It gives way to the screens that cover the flight
/// (a docked station, the map, the pause panels), whose translucent backdrops would show it through, and comes back
/// after them for the time it had left.
/// </summary>
public sealed class KeyLegend : Behaviour
{
    public const float ShowSeconds = 8;
    public const Key ToggleKey = Key.H;

    private float _left = ShowSeconds;
    private bool _givenWay;

    public Overlay? Overlay;

    public Label? Text;

    public bool IsShown => Overlay?.IsOpen ?? false;

    /// <summary>Builds the card (open) on <paramref name="root"/>.</summary>
    public static KeyLegend Build(UiRect root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var overlay = HudStyle.PanelOverlay(root, "Key Legend", new Vector2(0, 1), new Vector2(HudStyle.Margin, -HudStyle.Margin), new Vector2(300, 214), doScale: false);
        var text = HudStyle.Caption(overlay, "", HudStyle.SmallSize, Alignment.TopLeft, "Keys");
        text.UiRect.Stretch(HudStyle.Padding, 10, HudStyle.Padding, 8);
        text.LineSpacing = 1.08f;
        var legend = overlay.GameObject.AddComponent<KeyLegend>();
        legend.Overlay = overlay;
        legend.Text = text;
        return legend;
    }

    /// <summary>The legend's lines for the current bindings, e.g. "<b>W A S D</b> or arrows  move".</summary>
    public static string Describe(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var sb = new StringBuilder();
        sb.Append("<b>FLIGHT KEYS</b>\n");
        var vertical = AllKeys(host, InputBindings.Vertical);
        var horizontal = AllKeys(host, InputBindings.Horizontal);
        var first = vertical.Count > 0 && horizontal.Count > 0
            ? $"{InputBindings.KeyName(vertical[0].Positive)} {InputBindings.KeyName(horizontal[0].Negative)} {InputBindings.KeyName(vertical[0].Negative)} {InputBindings.KeyName(horizontal[0].Positive)}"
            : "-";
        sb.Append("<b>").Append(first).Append("</b>");
        if (vertical.Count > 1 && horizontal.Count > 1 && vertical[1].Positive == Key.Up && horizontal[1].Positive == Key.Right) sb.Append(" or <b>arrows</b>");
        sb.Append("  move\n");
        sb.Append("<b>").Append(Pair(host, InputBindings.Turn)).Append("</b>  turn\n");
        sb.Append("<b>").Append(Button(host, InputBindings.PrimaryAction)).Append("</b>  fire, drill (action A)\n");
        sb.Append("<b>").Append(Button(host, InputBindings.SecondaryAction)).Append("</b>  action B\n");
        sb.Append("<b>").Append(Pair(host, InputBindings.Zoom)).Append("</b> or wheel  zoom\n");
        sb.Append("<b>").Append(Button(host, InputBindings.Pause)).Append("</b>  menu, settings, controls\n");
        sb.Append("<b>H</b>  show these keys again");
        return sb.ToString();
    }

    public void Show()
    {
        if (Text is not null) Text.Text = Describe(Host!);
        _left = ShowSeconds;
        Overlay?.Open();
    }

    public void Hide()
    {
        _left = 0;
        Overlay?.Close();
    }

    protected override void Start() => Show();

    /// <summary>True while a screen over the flight is open: the docked station, the map, a pause or end panel, the settings.</summary>
    public static bool IsCovered(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get<Realm.Stations.StationManager>() is { IsOpen: true }
            || host.Get<Realm.Map.RealmMap>() is { MapOverlay.IsOpen: true }
            || host.Get<GameManager>() is { OpenPanel: not FlightPanel.None }
            || FlightSettingsPanel.Of(host) is { IsOpen: true };
    }

    protected override void Update()
    {
        var host = Host!;
        if (IsCovered(host))
        {
            if (IsShown) Overlay?.Close();
            _givenWay = true;
            return;
        }

        if (_givenWay)
        {
            _givenWay = false;
            if (_left > 0) Overlay?.Open();
        }

        if (host.Input.GetKeyDown(ToggleKey) && !Player.IsTypingText(host))
        {
            if (IsShown) Hide();
            else Show();
            return;
        }

        if (_left <= 0) return;
        _left -= host.Clock.UnscaledDeltaTime;
        if (_left <= 0) Overlay?.Close();
    }

    private static List<(Key Negative, Key Positive)> AllKeys(Host host, string axis) =>
        host.Input.Axes.TryGetValue(axis, out var binding) ? binding.Keys : [];

    private static string Pair(Host host, string axis) =>
        InputBindings.AxisKeys(host, axis) is { } keys ? Short(keys.Negative) + " " + Short(keys.Positive) : "-";

    private static string Button(Host host, string button) =>
        InputBindings.ButtonKey(host, button) is { } key ? Short(key) : "-";

    // Keys printed as their caps show them.
    private static string Short(Key key) => key switch
    {
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Escape => "Esc",
        _ => InputBindings.KeyName(key),
    };
}
