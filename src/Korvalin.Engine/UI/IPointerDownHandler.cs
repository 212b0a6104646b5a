namespace Korvalin.Engine.UI;

/// <summary>A press started on this element (the nearest handler above the hit graphic).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
