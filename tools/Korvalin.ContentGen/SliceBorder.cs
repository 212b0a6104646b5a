namespace Korvalin.ContentGen;

/// <summary>Nine-slice border in pixels: the corners that never stretch.</summary>
public sealed record SliceBorder(int Left, int Bottom, int Right, int Top)
{
    public static SliceBorder All(int size) => new(size, size, size, size);
}
