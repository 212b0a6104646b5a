namespace Korvalin.Engine.UI;

/// <summary>Pressed and released on the same element without dragging something else.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
