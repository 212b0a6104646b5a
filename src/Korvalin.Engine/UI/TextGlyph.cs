namespace Korvalin.Engine.UI;

/// <summary>One placed character: <see cref="X"/> is the left of its advance box, <see cref="Baseline"/> its baseline (layout space, y down).</summary>
/// <param name="SourceIndex">Index of the character in the source text, or -1 for inserted ones (the ellipsis).</param>
public readonly record struct TextGlyph(char Char, int SourceIndex, float X, float Baseline, float Advance, int Line, TextStyle Style);
