namespace Korvalin.Engine.Rendering;

/// <summary>Where a group of renderers lies against a camera's view.</summary>
internal enum GroupView
{
    /// <summary>Partly in view, or not bounded: each member is culled on its own.</summary>
    Partial,

    /// <summary>Wholly out of view: no member is looked at.</summary>
    Outside,

    /// <summary>Wholly in view: every member's box overlaps the view, so only its visibility is checked.</summary>
    Inside,
}
