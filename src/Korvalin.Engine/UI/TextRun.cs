namespace Korvalin.Engine.UI;

/// <summary>Text without tags in one style; <see cref="SourceStart"/> is where it begins in the marked-up source.</summary>
public readonly record struct TextRun(string Text, int SourceStart, TextStyle Style);
