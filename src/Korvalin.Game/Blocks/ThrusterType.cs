namespace Korvalin.Game.Blocks;

/// <summary>Which container a thruster drains.</summary>
public enum ThrusterType
{
    Hydrogen = 0,
    Electric = 1,
}
