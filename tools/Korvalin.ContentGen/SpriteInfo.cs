namespace Korvalin.ContentGen;

/// <summary>
/// How the game should slice a sprite: pivot as a fraction of the size from the bottom-left,
/// pixels per world unit, optional nine-slice border and whether it is drawn repeated.
/// </summary>
public sealed record SpriteInfo(float PivotX = 0.5f, float PivotY = 0.5f, int PixelsPerUnit = 64, SliceBorder? Border = null, bool Repeat = false)
{
    public static readonly SpriteInfo Centred = new();
}
