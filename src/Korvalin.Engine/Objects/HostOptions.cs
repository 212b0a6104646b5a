using System.Reflection;

namespace Korvalin.Engine.Objects;

public sealed class HostOptions
{
    /// <summary>Where preferences and other per-player files live; null keeps preferences in memory.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The folder that resource paths are resolved against.</summary>
    public string? AssetsDirectory { get; init; }

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Assemblies whose components templates may name.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    public int? RandomSeed { get; init; }
}
