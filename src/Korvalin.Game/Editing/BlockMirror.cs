using System.Numerics;
using Korvalin.Engine.Physics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// The mirror image of a placed block across a vertical or horizontal line: its position reflected, and its
/// rotation and flip chosen so that the block looks mirrored. Blocks whose shape is symmetric about their own
/// vertical axis (thrusters, weapons, squares) just turn the other way; 1x2 and 1x4 blocks also change their
/// flip; a shape that is not symmetric (a hull corner) takes the quarter turn that equals its own mirror image.
/// </summary>
public static class BlockMirror
{
    /// <summary>A mirrored block: where it goes and how it is turned and flipped.</summary>
    public readonly record struct Pose(Vector2 Position, float Rotation, bool Flip);

    /// <summary>
    /// The quarter turn (0, 90, 180 or 270 degrees) that turns the block's shape into its mirror image across its
    /// own vertical axis; 0 for shapes symmetric about that axis.
    /// </summary>
    public static float ShapeTurn(Block template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.QueryCollider is not PolygonCollider2D polygon || polygon.Points.Length == 0) return 0;
        var points = polygon.Points.Select(p => p + polygon.Offset).ToArray();
        var mirrored = points.Select(p => new Vector2(-p.X, p.Y)).ToArray();
        for (var k = 0; k < 4; k++)
        {
            var turned = points.Select(p => Turn(p, k * 90f)).ToArray();
            if (SameSet(turned, mirrored)) return k * 90f;
        }

        return 0;
    }

    /// <summary>The image of a block at <paramref name="pose"/> across the vertical line x = <paramref name="axis"/> (or, when <paramref name="vertical"/> is false, the horizontal line y = <paramref name="axis"/>).</summary>
    public static Pose Mirror(Block template, Pose pose, float axis, bool vertical)
    {
        ArgumentNullException.ThrowIfNull(template);
        var k = ShapeTurn(template);
        var flip = VehicleRecords.IsFlippable(template.GameObject.Name) ? !pose.Flip : pose.Flip;
        return vertical
            ? new Pose(new Vector2((2 * axis) - pose.Position.X, pose.Position.Y), VehicleRecords.NormalizeRotation(k - pose.Rotation), flip)
            : new Pose(new Vector2(pose.Position.X, (2 * axis) - pose.Position.Y), VehicleRecords.NormalizeRotation(180 + k - pose.Rotation), flip);
    }

    private static Vector2 Turn(Vector2 v, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }

    private static bool SameSet(Vector2[] a, Vector2[] b) =>
        a.All(p => b.Any(q => Vector2.DistanceSquared(p, q) < 1e-6f)) && b.All(p => a.Any(q => Vector2.DistanceSquared(p, q) < 1e-6f));
}
