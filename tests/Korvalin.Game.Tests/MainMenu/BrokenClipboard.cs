using Korvalin.Engine.UI;

namespace Korvalin.Game.Tests.MainMenu;

/// <summary>A clipboard that refuses every call, like a session without one.</summary>
internal sealed class BrokenClipboard : IClipboard
{
    public string GetText() => throw new InvalidOperationException("no clipboard owner");

    public void SetText(string text) => throw new InvalidOperationException("no clipboard owner");
}
