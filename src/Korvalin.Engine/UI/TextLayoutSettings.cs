namespace Korvalin.Engine.UI;

/// <summary>The box and rules text is laid out in; infinite sizes mean no limit.</summary>
public readonly record struct TextLayoutSettings(
    float Width = float.PositiveInfinity,
    float Height = float.PositiveInfinity,
    bool Wrap = true,
    Alignment Alignment = Alignment.TopLeft,
    TextOverflow Overflow = TextOverflow.Overflow,
    float LineSpacing = 1,
    float SizeScale = 1);
