namespace Korvalin.Engine.UI;

public enum TextOverflow
{
    /// <summary>Text may run past the rectangle.</summary>
    Overflow,

    /// <summary>Lines (and, without wrapping, characters) that do not fit are dropped.</summary>
    Truncate,

    /// <summary>Like truncate, with "…" where text was cut.</summary>
    Ellipsis,
}
