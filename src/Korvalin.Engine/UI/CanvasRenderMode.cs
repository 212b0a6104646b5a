namespace Korvalin.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything in screen pixels, scaled by the canvas scaler.</summary>
    ScreenSpaceOverlay,

    /// <summary>Placed in the world by the canvas object's transform (name tags, labels on objects).</summary>
    WorldSpace,
}
