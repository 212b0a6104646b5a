/*
 * Reads and writes clipboard text through raylib, turning null into an empty string in both
 * directions.
 */
using Korvalin.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib.Platform;

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => RL.GetClipboardText_() ?? "";

    public void SetText(string text) => RL.SetClipboardText(text ?? "");
}
