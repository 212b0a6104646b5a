/*
 * Holds a text set at construction and not replaceable afterwards.
 */
namespace Korvalin.Engine.Content;

public sealed class TextAsset(string text) : Asset
{
    public string Text { get; } = text;
}
