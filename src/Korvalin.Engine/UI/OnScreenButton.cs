/*
 * Turns pointer presses on the element into a held input button, keeping the ids of the pressing
 * pointers in a set and letting the button go once that set empties, through releases or by
 * disabling.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Holds a named input button while a pointer presses this element (touch controls).</summary>
public sealed class OnScreenButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> _pointers = [];

    [field: SerializeField] public string ButtonName { get; set; } = "Primary Action";

    public bool IsHeld => _pointers.Count > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanvasGroup.AllowsInteraction(GameObject)) return;
        _pointers.Add(eventData.PointerId);
        Host?.Input.HoldButton(ButtonName, true);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // A release counts only if its press was accepted here, and another finger still down
        // keeps the button held.
        if (!_pointers.Remove(eventData.PointerId) || IsHeld) return;
        Host?.Input.HoldButton(ButtonName, false);
    }

    protected override void OnDisable()
    {
        if (!IsHeld) return;
        // With the ids gone, a late release of these pointers does nothing.
        _pointers.Clear();
        Host?.Input.HoldButton(ButtonName, false);
    }
}
