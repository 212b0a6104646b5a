using System.Numerics;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>A graphic under a screen point; results come top-most first.</summary>
/// <param name="LocalPosition">The point in the graphic's local space.</param>
public readonly record struct RaycastResult(Graphic Graphic, Canvas Canvas, Vector2 ScreenPosition, Vector2 LocalPosition)
{
    public GameObject GameObject => Graphic.GameObject;
}
