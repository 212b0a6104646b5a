namespace Korvalin.Engine.UI;

/// <summary>Which way a slider's or a scroll bar's value grows on screen.</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    TopToBottom,
    BottomToTop,
}
