using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// Base of every control: tracks hover, press and focus from pointer events, knows whether it may be used (its own
/// flag and every canvas group above), and shows its state on a target graphic by tint or sprite.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private readonly HashSet<int> _inside = [];
    private readonly HashSet<int> _pressed = [];
    private Color _tintFrom = Color.White;
    private Color _tintTo = Color.White;
    private float _fade = 1;

    [field: SerializeField] public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the state; defaults to a graphic on the same object.</summary>
    [field: SerializeField] public Graphic? TargetGraphic { get; set; }

    [field: SerializeField] public TransitionMode Transition { get; set; } = TransitionMode.ColorTint;

    [field: SerializeField] public ColorBlock Colors { get; set; } = new();

    [field: SerializeField] public SpriteState Sprites { get; set; } = new();

    public UiRect UiRect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    public bool IsPointerInside => _inside.Count > 0;

    public bool IsPressed => _pressed.Count > 0;

    public bool IsSelected { get; private set; }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPressed && IsPointerInside) return SelectionState.Pressed;
            if (IsSelected && ShowsSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Controls that keep focus visibly (text fields) show the selected state; buttons do not.</summary>
    protected virtual bool ShowsSelection => false;

    /// <summary>Its own flag, its enabled state and every canvas group above allow interaction.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(GameObject);

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Select()
    {
        if (Host is { } host) EventSystem.Of(host).SetSelected(GameObject);
    }

    protected override void Awake()
    {
        TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        _inside.Clear();
        _pressed.Clear();
        if (TargetGraphic is { } g) g.Tint = Color.White;
        if (TargetGraphic is Image image) image.OverrideSprite = null;
    }

    protected override void Update() => ApplyState(instant: false);

    private void ApplyState(bool instant)
    {
        var state = CurrentState;
        var target = TargetGraphic;
        if (target is null) return;
        if (Transition == TransitionMode.SpriteSwap && target is Image image) image.OverrideSprite = Sprites.For(state);
        if (Transition != TransitionMode.ColorTint)
        {
            target.Tint = Color.White;
            return;
        }
        var c = Colors.For(state);
        var m = Colors.ColorMultiplier;
        var wanted = new Color(Math.Clamp(c.R * m, 0, 1), Math.Clamp(c.G * m, 0, 1), Math.Clamp(c.B * m, 0, 1), Math.Clamp(c.A * m, 0, 1));
        if (instant || Colors.FadeDuration <= 0)
        {
            _tintFrom = _tintTo = wanted;
            _fade = 1;
            target.Tint = wanted;
            return;
        }
        if (wanted != _tintTo)
        {
            _tintFrom = target.Tint;
            _tintTo = wanted;
            _fade = 0;
        }
        _fade = MathF.Min(1, _fade + ((Host?.Clock.UnscaledDeltaTime ?? 0) / Colors.FadeDuration));
        target.Tint = Color.Lerp(_tintFrom, _tintTo, _fade);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => _inside.Add(eventData.PointerId);

    public virtual void OnPointerExit(PointerEventData eventData) => _inside.Remove(eventData.PointerId);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) _pressed.Add(eventData.PointerId);
    }

    public virtual void OnPointerUp(PointerEventData eventData) => _pressed.Remove(eventData.PointerId);

    public virtual void OnSelect(EventSystem eventSystem) => IsSelected = true;

    public virtual void OnDeselect(EventSystem eventSystem) => IsSelected = false;
}
