using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Realm.Map;

/// <summary>Tells the map when a drag on the realm field starts and ends; the scroll view beside it does the moving.</summary>
public sealed class MapDragRelay : Behaviour, IBeginDragHandler, IEndDragHandler
{
    public RealmMap? Map { get; set; }

    public void OnBeginDrag(PointerEventData eventData) => Map?.StartMapDrag();

    public void OnEndDrag(PointerEventData eventData) => Map?.EndMapDrag();
}
