namespace Korvalin.Engine.UI;

/// <summary>Sizes an element offers to layout groups and size fitters (canvas units).</summary>
public interface ILayoutSource
{
    /// <summary>Along one axis: 0 horizontal, 1 vertical.</summary>
    LayoutSizes GetLayoutSizes(int axis);
}
