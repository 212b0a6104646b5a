namespace Korvalin.Engine.UI;

/// <summary>The system clipboard; the backend sets the real one, headless hosts keep text in memory.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
