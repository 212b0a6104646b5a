using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>How a stretch of text looks. <see cref="Color"/> null means the label's own colour.</summary>
public readonly record struct TextStyle(float Size, bool Bold = false, bool Italic = false, Color? Color = null, float Alpha = 1, float CharacterSpacing = 0, bool Underline = false, bool Strikethrough = false)
{
    /// <summary>The colour to draw with, given the label's colour.</summary>
    public Color Resolve(Color baseColor)
    {
        var c = Color ?? baseColor;
        return c with { A = c.A * Alpha };
    }
}
