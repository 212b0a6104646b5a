/*
 * Measures the distance to the centre minus the radius: negative inside, zero on the edge,
 * positive outside.
 */
namespace Korvalin.ContentGen.Drawing;

public sealed class CircleShape(float cx, float cy, float r) : Shape
{
    public override float Distance(float x, float y) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) - r;

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds => (cx - r, cy - r, cx + r, cy + r);
}
