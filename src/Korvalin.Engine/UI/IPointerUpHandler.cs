namespace Korvalin.Engine.UI;

/// <summary>The press that started on this element ended (wherever the pointer is).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
