namespace Korvalin.Engine.UI;

/// <summary>This element became the selected one (keyboard focus).</summary>
public interface ISelectHandler
{
    void OnSelect(EventSystem eventSystem);
}
