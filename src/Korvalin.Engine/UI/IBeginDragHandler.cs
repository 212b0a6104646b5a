namespace Korvalin.Engine.UI;

/// <summary>The pressed pointer moved beyond the drag threshold (or at once when the press asked for no threshold).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
