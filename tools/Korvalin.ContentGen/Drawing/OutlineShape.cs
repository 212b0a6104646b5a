/*
 * Turns a shape into a band centred on its edge, half the width inside and half outside, so the
 * bounds grow by only half.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class OutlineShape(Shape inner, float width) : Shape
{
    public override float Distance(float x, float y) => MathF.Abs(inner.Distance(x, y)) - (width / 2);

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds
    {
        get
        {
            var b = inner.Bounds;
            var g = width / 2;
            return (b.MinX - g, b.MinY - g, b.MaxX + g, b.MaxY + g);
        }
    }
}
