using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Presentation.Overlays;

/// <summary>
/// A panel, dialog or read-out that fades in and out. Opening settles it from a slightly enlarged size, closing
/// swells it again; it takes pointer input and is interactable exactly while open. Fades run on real time, so a
/// paused game (time scale 0) still animates its panels.
/// </summary>
public sealed class Overlay : Behaviour
{
    public const float FadeSpeed = 10;
    public const float ScaleSpeed = 5;
    public const float MaxScale = 1.2f;

    /// <summary>The group whose opacity and input are driven; found (or added) on the same object when unset.</summary>
    [field: SerializeField] public CanvasGroup? CanvasGroup { get; set; }

    [field: SerializeField] public bool StartOpen { get; set; }

    [field: SerializeField] public bool DoScale { get; set; } = true;

    /// <summary>Deactivates the object once fully faded out, so it costs nothing until opened again.</summary>
    [field: SerializeField] public bool DisableWhenClosed { get; set; }

    [field: SerializeField] public float FadeSpeedMultiplier { get; set; } = 1;

    /// <summary>The wanted state; opacity and scale follow it over the next frames.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>Opened and fully faded in.</summary>
    public bool IsFullyOpen => IsOpen && Group.Alpha >= 1;

    /// <summary>Closed and fully faded out.</summary>
    public bool IsFullyClosed => !IsOpen && Group.Alpha <= 0;

    /// <summary>Raised when the wanted state changes (not on every animation step).</summary>
    public event Action<bool>? OpenChanged;

    private CanvasGroup Group => CanvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <summary>Makes <paramref name="target"/> a closed, fully faded-out overlay over its own canvas group.</summary>
    public static Overlay AddTo(GameObject target, bool doScale = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var group = target.GetComponent<CanvasGroup>() ?? target.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var overlay = target.AddComponent<Overlay>();
        overlay.CanvasGroup = group;
        overlay.DoScale = doScale;
        return overlay;
    }

    public void Open() => Set(true);

    public void Close() => Set(false);

    public void Toggle() => Set(!IsOpen);

    public void Set(bool open)
    {
        var changed = open != IsOpen;
        IsOpen = open;
        if (open && DisableWhenClosed && !GameObject.ActiveSelf) GameObject.SetActive(true);
        ApplyInput();
        if (changed) OpenChanged?.Invoke(open);
    }

    /// <summary>Jumps to the end of the animation at once (for panels that must not fade, e.g. at scene set-up).</summary>
    public void Snap()
    {
        Group.Alpha = IsOpen ? 1 : 0;
        if (DoScale) Transform.LocalScale = Vector2.One * (IsOpen ? 1 : MaxScale);
        ApplyInput();
        DeactivateIfDone();
    }

    protected override void Awake()
    {
        // A closed overlay starts invisible rather than flashing for the first frames of its fade-out.
        if (!IsOpen) Group.Alpha = 0;
        ApplyInput();
    }

    protected override void Start()
    {
        // An invisible closed panel waits at the enlarged size, so its first opening settles like every later one.
        if (DoScale && !IsOpen && Group.Alpha <= 0) Transform.LocalScale = new Vector2(MaxScale, MaxScale);
        if (StartOpen) Open();
    }

    protected override void Update() => Step(Host!.Clock.UnscaledDeltaTime);

    /// <summary>Advances the fade and scale by <paramref name="realSeconds"/>.</summary>
    internal void Step(float realSeconds)
    {
        var t = float.IsFinite(realSeconds) && realSeconds > 0 ? realSeconds : 0;
        var direction = IsOpen ? 1 : -1;
        var multiplier = float.IsFinite(FadeSpeedMultiplier) ? FadeSpeedMultiplier : 1;
        var group = Group;
        group.Alpha = Math.Clamp(group.Alpha + (t * multiplier * FadeSpeed * direction), 0, 1);
        if (DoScale)
        {
            var current = Transform.LocalScale.X;
            if (!float.IsFinite(current)) current = 1;
            var s = Math.Clamp(current - (t * ScaleSpeed * direction), 1, MaxScale);
            Transform.LocalScale = new Vector2(s, s);
        }

        ApplyInput();
        DeactivateIfDone();
    }

    private void ApplyInput()
    {
        var group = Group;
        group.Interactable = IsOpen;
        group.BlocksRaycasts = IsOpen;
    }

    private void DeactivateIfDone()
    {
        if (DisableWhenClosed && !IsOpen && Group.Alpha <= 0 && GameObject.ActiveSelf) GameObject.SetActive(false);
    }
}
