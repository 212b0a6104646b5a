namespace Korvalin.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scales so the reference resolution fits the screen, matching width and height by a weight.</summary>
    ScaleWithScreenSize,
}
