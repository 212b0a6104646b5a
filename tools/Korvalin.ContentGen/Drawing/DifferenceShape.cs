/*
 * Cuts b out of a by flipping the sign of b's distance; a's bounds still enclose what remains.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class DifferenceShape(Shape a, Shape b) : Shape
{
    public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds => a.Bounds;
}
