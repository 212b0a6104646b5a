namespace Korvalin.Game.Blocks;

/// <summary>A magnet's pole: like poles repel, unlike poles attract.</summary>
public enum MagnetPole
{
    Blue = 0,
    Red = 1,
}
