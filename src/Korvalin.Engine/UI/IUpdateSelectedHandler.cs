namespace Korvalin.Engine.UI;

/// <summary>Once a frame while selected, after pointer events: keyboard work (text fields).</summary>
public interface IUpdateSelectedHandler
{
    void OnUpdateSelected(EventSystem eventSystem);
}
