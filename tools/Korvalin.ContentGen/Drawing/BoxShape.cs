/*
 * Gives the signed distance to a rounded box, negative inside, by folding the point into one
 * quadrant around the centre.
 */
namespace Korvalin.ContentGen.Drawing;

/// <summary>An axis-aligned rectangle with rounded corners (radius 0 gives sharp corners).</summary>
public sealed class BoxShape(float x, float y, float w, float h, float radius) : Shape
{
    private readonly float _cx = x + (w / 2);
    private readonly float _cy = y + (h / 2);
    private readonly float _hw = w / 2;
    private readonly float _hh = h / 2;
    /// <summary>
    /// Capped at half the shorter side: a 10 by 4 box asked for radius 5 gets 2.
    /// </summary>
    private readonly float _r = Math.Min(radius, Math.Min(w, h) / 2);

    public override float Distance(float px, float py)
    {
        var qx = MathF.Abs(px - _cx) - _hw + _r;
        var qy = MathF.Abs(py - _cy) - _hh + _r;
        var outside = MathF.Sqrt((MathF.Max(qx, 0) * MathF.Max(qx, 0)) + (MathF.Max(qy, 0) * MathF.Max(qy, 0)));
        // The second term counts only when both offsets are negative, where the first is zero.
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }

    public override (float MinX, float MinY, float MaxX, float MaxY) Bounds => (_cx - _hw, _cy - _hh, _cx + _hw, _cy + _hh);
}
