namespace Korvalin.Engine.UI;

/// <summary>A control that runs its listeners when clicked; also reports press and release (push-to-hold buttons).</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>A pointer went down on the usable button.</summary>
    public UiEvent OnPress { get; } = new();

    /// <summary>That press ended, wherever the pointer is.</summary>
    public UiEvent OnRelease { get; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        var wasPressed = IsPressed;
        base.OnPointerDown(eventData);
        if (!wasPressed && IsPressed) OnPress.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        var wasPressed = IsPressed;
        base.OnPointerUp(eventData);
        if (wasPressed && !IsPressed) OnRelease.Invoke();
    }

    /// <summary>Clicks from code (keyboard shortcuts, scripts), if the button is usable.</summary>
    public void Click()
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
