/*
 * Holds an input axis at a fixed value while at least one pointer is down on the element, tracking
 * the pointers by id and overriding the axis on the host's input.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Gameplay.Flight;

/// <summary>Drives a named axis to <see cref="Value"/> while a pointer presses this element (the on-screen turn buttons).</summary>
public sealed class OnScreenAxisButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private readonly HashSet<int> _pointers = [];

    [field: SerializeField] public string AxisName { get; set; } = InputBindings.Turn;

    [field: SerializeField] public float Value { get; set; } = 1;

    public bool IsHeld => _pointers.Count > 0;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanvasGroup.AllowsInteraction(GameObject)) return;
        _pointers.Add(eventData.PointerId);
        Host?.Input.OverrideAxis(AxisName, Value);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // With two fingers down, lifting the first leaves one id in the set, so the override stays
        // until the second lifts.
        if (!_pointers.Remove(eventData.PointerId) || IsHeld) return;
        Host?.Input.OverrideAxis(AxisName, null);
    }

    /// <summary>
    /// Ends a press still held when the element is disabled, so the axis doesn't stay overridden.
    /// </summary>
    protected override void OnDisable()
    {
        if (!IsHeld) return;
        _pointers.Clear();
        Host?.Input.OverrideAxis(AxisName, null);
    }
}
