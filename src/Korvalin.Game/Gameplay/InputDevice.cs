namespace Korvalin.Game.Gameplay;

/// <summary>The kinds of device a player steers with, as far as the screens that name controls care.</summary>
public enum InputDevice
{
    /// <summary>The keyboard and mouse.</summary>
    Keyboard,

    Gamepad,
}
