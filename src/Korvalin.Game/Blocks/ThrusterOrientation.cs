namespace Korvalin.Game.Blocks;

/// <summary>The direction class a thruster on "Auto" answers to.</summary>
public enum ThrusterOrientation
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
