using System.Numerics;

namespace Korvalin.Engine.UI;

/// <summary>Where content sits inside a rectangle (text, layout group children).</summary>
public enum Alignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>Alignment as fractions of the free space: (0, 0) top-left, (1, 1) bottom-right.</summary>
public static class AlignmentExtensions
{
    public static Vector2 Factors(this Alignment a) => new((int)a % 3 * 0.5f, (int)a / 3 * 0.5f);
}
