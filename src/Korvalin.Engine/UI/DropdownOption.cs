/*
 * Pairs a choice's text with an optional sprite; built without arguments, it has empty text and no
 * image.
 */
using Korvalin.Engine.Content;

namespace Korvalin.Engine.UI;

/// <summary>One choice of a drop-down list.</summary>
public sealed class DropdownOption
{
    public DropdownOption()
    {
    }

    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = "";

    public Sprite? Image { get; set; }
}
