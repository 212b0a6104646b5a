using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Sizes its element to what the content asks for (scroll view contents, badges, bubbles).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    [field: SerializeField] public FitMode HorizontalFit { get; set; }

    [field: SerializeField] public FitMode VerticalFit { get; set; }

    public FitMode Fit(int axis) => axis == 0 ? HorizontalFit : VerticalFit;
}
