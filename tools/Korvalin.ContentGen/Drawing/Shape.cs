namespace Korvalin.ContentGen.Drawing;

/// <summary>
/// A 2D shape given by its signed distance in pixels (negative inside), which gives
/// anti-aliasing for free: coverage is how far a pixel centre lies inside the edge.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(float x, float y);

    /// <summary>Bounding box (minX, minY, maxX, maxY) of the region where the distance is ≤ 0.</summary>
    public abstract (float MinX, float MinY, float MaxX, float MaxY) Bounds { get; }

    /// <summary>Grows the shape by <paramref name="amount"/> pixels (negative shrinks it).</summary>
    public Shape Grow(float amount) => new GrownShape(this, amount);

    /// <summary>A band of <paramref name="width"/> pixels centred on the outline.</summary>
    public Shape Outline(float width) => new OutlineShape(this, width);

    /// <summary>A band of <paramref name="width"/> pixels just inside the outline.</summary>
    public Shape InnerRim(float width) => new OutlineShape(Grow(-width / 2), width);

    public Shape Minus(Shape other) => new DifferenceShape(this, other);

    public Shape Union(Shape other) => new UnionShape(this, other);

    public Shape Intersect(Shape other) => new IntersectShape(this, other);

    public Shape Offset(float dx, float dy) => new OffsetShape(this, dx, dy);
}
