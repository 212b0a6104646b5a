namespace Korvalin.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Ordinary transparency.</summary>
    Alpha,

    /// <summary>Adds light (flames, glows, beams).</summary>
    Additive,
}
