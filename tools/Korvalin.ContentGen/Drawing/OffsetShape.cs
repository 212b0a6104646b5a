/*
 * Moves a shape by shifting the queried point the opposite way, while the bounds shift with the
 * move itself.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class OffsetShape(Shape inner, float dx, float dy) : Shape
{
    public override float Distance(float x, float y) => inner.Distance(x - dx, y - dy);

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds
    {
        get
        {
            var b = inner.Bounds;
            return (b.MinX + dx, b.MinY + dy, b.MaxX + dx, b.MaxY + dy);
        }
    }
}
