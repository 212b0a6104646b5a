namespace Korvalin.Engine.UI;

/// <summary>Deterministic glyph widths from the font size alone, so layout is the same on every machine without fonts.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float GetAdvance(char c, float size, bool bold)
    {
        var em = c switch
        {
            ' ' => 0.32f,
            '\t' => 1.28f,
            'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' or '`' => 0.28f,
            'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' or '"' => 0.38f,
            'm' or 'w' or 'M' or 'W' or '@' or '\u2026' => 0.86f,
            >= 'A' and <= 'Z' => 0.66f,
            >= '0' and <= '9' => 0.55f,
            _ when char.IsControl(c) => 0f,
            _ => 0.55f,
        };
        return em * size * (bold ? 1.06f : 1f);
    }

    public float GetLineHeight(float size) => size * 1.2f;

    public float GetAscent(float size) => size * 0.8f;
}
