using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Game.Flight;

/// <summary>
/// Keeps a tiled star layer fixed in the world while re-centring it on the camera by whole tiles, sized to cover the view.
/// </summary>
public sealed class StarTile : Behaviour
{
    public Camera? Camera;

    public SpriteRenderer? Renderer;

    /// <summary>Size of one tile in world units.</summary>
    public float Length = 16;

    protected override void LateUpdate()
    {
        if (Camera is not { IsDestroyed: false } camera || Renderer is null || !(Length > 0)) return;
        var c = camera.Transform.Position;
        var half = MathF.Max(camera.OrthographicSize * MathF.Max(camera.Aspect, 1), 1);
        var tiles = (2 * MathF.Ceiling(half / Length)) + 2;
        if (!float.IsFinite(tiles) || tiles > 64) tiles = 64;
        Renderer.Size = new Vector2(tiles * Length, tiles * Length);

        // Floor arithmetic: one step however far the camera jumped.
        Transform.Position = new Vector2(Snap(c.X), Snap(c.Y));
    }

    private float Snap(float v) => (MathF.Floor(v / Length) * Length) + (Length * 0.5f);
}
