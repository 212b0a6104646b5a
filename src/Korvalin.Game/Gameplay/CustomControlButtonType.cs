namespace Korvalin.Game.Gameplay;

/// <summary>How a custom control button drives its channel.</summary>
public enum CustomControlButtonType
{
    /// <summary>On while held.</summary>
    Push = 0,

    /// <summary>Flips on each click.</summary>
    Toggle = 1,
}
