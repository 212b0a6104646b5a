using Korvalin.Protocol;

namespace Korvalin.Game.Network;

/// <summary>
/// The asteroids of the scene as the message handlers see them; the asteroid controller provides it (registered
/// with the host) once asteroid belts exist.
/// </summary>
public interface IAsteroidField
{
    /// <summary>Asteroids now listed.</summary>
    int Count { get; }

    /// <summary>How many asteroids this scene's belts generated.</summary>
    int GeneratedCount { get; }

    /// <summary>Every listed asteroid, in list order, as it would be announced.</summary>
    IEnumerable<AsteroidSpawn> Snapshot();

    /// <summary>Removes every listed asteroid (at the end of the frame) and empties the list.</summary>
    void ClearAll();

    void Spawn(AsteroidSpawn asteroid);

    /// <summary>Applies a mined grid to the asteroid at that position; false when there is none.</summary>
    bool Sync(AsteroidSync asteroid);
}
