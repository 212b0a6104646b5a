/*
 * Mirrors on screen whether the network manager currently holds a recorder. Build makes the
 * canvas, attaches the component to it and leaves the pill beneath hidden; Awake then registers
 * the component with its host, which is where Instance looks it up. Update polls the recorder and
 * switches only the pill, so the component's own object stays active to notice the next recording.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Hud;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// A small "REC" mark beside the pause button while this room is being recorded, so that a player always knows
/// their room goes to a replay file. Its dot pulses gently; it is gone once the recording stops.
/// </summary>
public sealed class RecordingBadge : Behaviour
{
    public const int SortOrder = FlightHud.SortOrder + 1;
    public const string Text = "REC";

    private static readonly Color Red = new(0.95f, 0.3f, 0.28f);

    private GameObject? _badge;
    private Image? _dot;
    private float _time;

    public static RecordingBadge? Instance => Host.CurrentOrNull?.Get<RecordingBadge>();

    public bool IsShowing => _badge is { ActiveSelf: true };

    public static RecordingBadge Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The factory calls below take no host argument, so the host stays entered until the build
        // ends.
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Recording", SortOrder);
        var badge = canvas.GameObject.AddComponent<RecordingBadge>();
        var pill = UiFactory.Image(canvas.Rect, "Recording Badge", new Color(0.05f, 0.07f, 0.12f, 0.8f));
        pill.UiRect.Place(new Vector2(1, 0), new Vector2(-(HudStyle.Margin + HudStyle.IconButtonSize + HudStyle.Gap), HudStyle.Margin + 11), new Vector2(84, 34), new Vector2(1, 0));
        pill.RaycastTarget = false;
        badge._dot = UiFactory.Image(pill.UiRect, "Dot", Red);
        // Covers x 14 to 26 of the pill, left of the label.
        badge._dot.UiRect.Place(new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(12, 12), new Vector2(0, 0.5f));
        badge._dot.RaycastTarget = false;
        var label = UiFactory.Label(pill.UiRect, Text, 16, Alignment.Left, "Label");
        label.UiRect.Stretch(34, 0, 6, 0);
        label.Bold = true;
        label.CharacterSpacing = 2;
        label.Color = Red;
        label.RaycastTarget = false;
        badge._badge = pill.GameObject;
        pill.GameObject.SetActive(false);
        return badge;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        // A missing network manager counts as not recording.
        var recording = NetworkManager.Instance?.Recorder is not null;
        if (_badge is null) return;
        if (_badge.ActiveSelf != recording) _badge.SetActive(recording);
        if (!recording || _dot is null) return;
        // Unscaled time keeps the pulse going when the game's time scale is zero.
        _time += Host!.Clock.UnscaledDeltaTime;
        // Alpha swings between 1 and 0.1, one cycle taking 2π/3, about 2.1 seconds.
        _dot.Color = Red with { A = 0.55f + (0.45f * MathF.Cos(_time * 3)) };
    }
}
