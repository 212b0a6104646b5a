using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Overrides the sizes an element offers to layout groups; negative values leave them to the element.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>Layout groups skip this element (it keeps its own placement).</summary>
    [field: SerializeField] public bool IgnoreLayout { get; set; }

    [field: SerializeField] public float MinWidth { get; set; } = -1;

    [field: SerializeField] public float MinHeight { get; set; } = -1;

    [field: SerializeField] public float PreferredWidth { get; set; } = -1;

    [field: SerializeField] public float PreferredHeight { get; set; } = -1;

    [field: SerializeField] public float FlexibleWidth { get; set; } = -1;

    [field: SerializeField] public float FlexibleHeight { get; set; } = -1;

    internal Vector2 Min => new(MinWidth, MinHeight);

    internal Vector2 Preferred => new(PreferredWidth, PreferredHeight);

    internal Vector2 Flexible => new(FlexibleWidth, FlexibleHeight);
}
