/*
 * Stores four edge distances and combines them per axis for layout code: Start is the offset of
 * the leading edge and Total the room both edges take, with axis 0 horizontal and other values
 * vertical.
 */
namespace Korvalin.Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public sealed class Padding
{
    public Padding()
    {
    }

    public Padding(float all) => Left = Top = Right = Bottom = all;

    public Padding(float left, float top, float right, float bottom)
    {
        Left = left;
        Top = top;
        Right = right;
        Bottom = bottom;
    }

    public float Left { get; set; }

    public float Top { get; set; }

    public float Right { get; set; }

    public float Bottom { get; set; }

    public float Start(int axis) => axis == 0 ? Left : Top;

    public float Total(int axis) => axis == 0 ? Left + Right : Top + Bottom;
}
