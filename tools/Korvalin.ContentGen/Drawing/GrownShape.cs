/*
 * Moves a shape's edge outwards by subtracting the amount from its distance; a negative amount
 * shrinks it.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class GrownShape(Shape inner, float amount) : Shape
{
    public override float Distance(float x, float y) => inner.Distance(x, y) - amount;

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds
    {
        get
        {
            var b = inner.Bounds;
            // When shrinking, the inner bounds are kept, since they still enclose the result.
            var g = Math.Max(amount, 0);
            return (b.MinX - g, b.MinY - g, b.MaxX + g, b.MaxY + g);
        }
    }
}
