using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>Host options for running the game: content folder, data folder and the game's components.</summary>
public static class GameHostOptions
{
    public static HostOptions Create(string? assetsDirectory, string? dataDirectory, int? randomSeed = null, float fixedDeltaTime = 0.02f) => new()
    {
        AssetsDirectory = assetsDirectory,
        DataDirectory = dataDirectory,
        ComponentAssemblies = [typeof(Block).Assembly],
        RandomSeed = randomSeed,
        FixedDeltaTime = fixedDeltaTime,
    };
}
