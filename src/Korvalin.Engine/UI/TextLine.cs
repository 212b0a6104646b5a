namespace Korvalin.Engine.UI;

/// <summary>A laid-out line: its glyphs, its box and the source range it covers (end exclusive).</summary>
public readonly record struct TextLine(int FirstGlyph, int GlyphCount, float X, float Top, float Height, float Baseline, float Width, int SourceStart, int SourceEnd);
