namespace Korvalin.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,

    /// <summary>The content can move anywhere (large maps).</summary>
    Unrestricted,
}
