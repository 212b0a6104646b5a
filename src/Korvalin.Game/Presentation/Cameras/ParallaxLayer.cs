using System.Numerics;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Presentation.Cameras;

/// <summary>
/// An endlessly repeating background layer. It follows a share of the camera's movement and steps its tile origin
/// by whole lengths so that the repeated image always covers the view.
/// </summary>
public sealed class ParallaxLayer
{
    /// <summary>The layer image, drawn tiled.</summary>
    public SpriteRenderer? Sprite { get; set; }

    /// <summary>Repeat length of the image, the same in x and y.</summary>
    public float Length { get; set; }

    /// <summary>Share of the camera's movement the layer follows: 0 fixed in the world, 1 fixed on screen.</summary>
    public float ParallaxSize { get; set; }

    /// <summary>Fades with the sky tint.</summary>
    public bool IsAtmospheric { get; set; }

    /// <summary>Current tile origin, moved by whole <see cref="Length"/> steps.</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Places the layer for a camera at <paramref name="cam"/>; a new offset shows from the next frame.</summary>
    public void Move(Vector2 cam)
    {
        var p = ParallaxSize;
        if (Sprite is { IsDestroyed: false } sprite) sprite.Transform.Position = new Vector2((cam.X * p) + Offset.X, (cam.Y * p) + Offset.Y);
        Offset = new Vector2(Step(cam.X * (1 - p), Offset.X, Length), Step(cam.Y * (1 - p), Offset.Y, Length));
    }

    /// <summary>
    /// The origin moved by whole lengths until <paramref name="target"/> lies within one length of it, computed in one
    /// step: a loop would never end for a length of 0 and would run millions of times after a long jump.
    /// </summary>
    public static float Step(float target, float offset, float length)
    {
        if (!(length > 0) || !float.IsFinite(length) || !float.IsFinite(target) || !float.IsFinite(offset)) return offset;
        double t = target, o = offset, l = length;
        if (t > o + l) return (float)(o + (Math.Ceiling((t - l - o) / l) * l));
        if (t < o - l) return (float)(o - (Math.Ceiling((o - l - t) / l) * l));
        return offset;
    }
}
