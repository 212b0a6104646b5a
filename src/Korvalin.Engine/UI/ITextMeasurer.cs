namespace Korvalin.Engine.UI;

/// <summary>Glyph metrics for text layout, in pixels at a font size (the backend's fonts, or an approximation headless).</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character.</summary>
    float GetAdvance(char c, float size, bool bold);

    /// <summary>Distance between baselines of consecutive lines.</summary>
    float GetLineHeight(float size);

    /// <summary>Height of the baseline below the top of a line.</summary>
    float GetAscent(float size);

    /// <summary>Width of a plain run of text.</summary>
    float MeasureWidth(string text, float size, bool bold)
    {
        var w = 0f;
        foreach (var c in text) w += GetAdvance(c, size, bold);
        return w;
    }
}
