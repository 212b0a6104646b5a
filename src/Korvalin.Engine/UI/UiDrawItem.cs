using System.Numerics;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.UI;

/// <summary>One graphic in draw order with what its ancestors impose: placement, group alpha, clipping, raycast blocking.</summary>
/// <param name="ToCanvas">Local space to the root canvas's space.</param>
/// <param name="Clip">Axis-aligned clip rectangle in canvas space, or null.</param>
public readonly record struct UiDrawItem(Graphic Graphic, Matrix3x2 ToCanvas, Rect LocalRect, float Alpha, Rect? Clip, bool Raycastable);
