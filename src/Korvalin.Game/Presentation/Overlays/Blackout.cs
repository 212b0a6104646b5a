using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Presentation.Overlays;

/// <summary>
/// A full-screen black image: the picture fades in from black when a scene starts and back to black before a
/// scene change. During a jump between planets the jump's own effect covers the change, so both fades are skipped.
/// Fades run on real time.
/// </summary>
public sealed class Blackout : Behaviour
{
    public const string JumpingKey = "realm.isJumping";
    public const float OpenSeconds = 1;
    public const float CloseSeconds = 0.5f;
    public const int SortOrder = 31000;

    private float _from;
    private float _to;
    private float _duration;
    private float _elapsed;
    private bool _fading;

    /// <summary>The first image among the children, set when created.</summary>
    public Image? Black { get; private set; }

    /// <summary>The scene loader waits 1 / speed + 0.5 s of real time after <see cref="Close"/>.</summary>
    [field: SerializeField] public float Speed { get; set; } = 1;

    public static Blackout? Instance => Host.CurrentOrNull?.Get<Blackout>();

    /// <summary>Seconds of real time the scene loader waits after <see cref="Close"/> before the next scene shows.</summary>
    public float CloseWaitSeconds => (Speed > 0 && float.IsFinite(Speed) ? 1 / Speed : 1) + 0.5f;

    /// <summary>The current opacity of the black image.</summary>
    public float Alpha => Black?.Color.A ?? 0;

    public bool IsFading => _fading;

    /// <summary>Builds the black canvas in the current scene of <paramref name="host"/>.</summary>
    public static Blackout Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Blackout", SortOrder);
        var image = UiFactory.Image(canvas.Rect, "Black", Color.Black with { A = 0 });
        image.UiRect.Stretch();
        image.RaycastTarget = false;
        return canvas.GameObject.AddComponent<Blackout>();
    }

    /// <summary>Fades the picture out to black; called before a scene change.</summary>
    public void Close()
    {
        if (IsJumping()) return;
        if (Black is { } black) black.RaycastTarget = true;
        FadeTo(1, CloseSeconds);
    }

    /// <summary>Shows the picture at once, without the fade in: for a scene built again in place.</summary>
    public void Clear()
    {
        _fading = false;
        if (Black is not { } black) return;
        black.Color = Color.Black with { A = 0 };
        black.RaycastTarget = false;
    }

    protected override void Awake()
    {
        Host!.Register(this);
        Black = GetComponentInChildren<Image>(true);
        if (Black is null || IsJumping()) return;
        Black.Color = Color.Black;
        FadeTo(0, OpenSeconds);
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        if (!_fading || Black is null) return;
        _elapsed += Host!.Clock.UnscaledDeltaTime;
        var k = _duration > 0 ? Math.Clamp(_elapsed / _duration, 0, 1) : 1;
        Black.Color = Color.Black with { A = _from + ((_to - _from) * k) };
        if (k < 1) return;
        _fading = false;
        // Only a black screen holds the pointer; a clear one lets every click through.
        Black.RaycastTarget = _to > 0;
    }

    private void FadeTo(float alpha, float seconds)
    {
        if (Black is null) return;
        _from = Black.Color.A;
        _to = alpha;
        _duration = seconds;
        _elapsed = 0;
        _fading = true;
    }

    private bool IsJumping() => Host?.Preferences.GetString(JumpingKey, "") == "True";
}
