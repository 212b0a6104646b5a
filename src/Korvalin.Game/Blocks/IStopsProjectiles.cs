namespace Korvalin.Game.Blocks;

/// <summary>
/// Marks something that is not a block but still stops shots (terrain): a projectile bursts on it without
/// damaging it.
/// </summary>
public interface IStopsProjectiles
{
}
