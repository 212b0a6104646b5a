using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;

namespace Korvalin.Benchmarks.Vehicles;

/// <summary>A headless game host with the repository's content for the vehicle benchmarks.</summary>
internal static class BenchmarkWorld
{
    public const string AssetsVariable = "KORVALIN_ASSETS";

    /// <param name="packAtlases">Off: every sprite keeps a texture of its own (see the resource store).</param>
    public static HeadlessHost Create(bool packAtlases = true)
    {
        var assets = Environment.GetEnvironmentVariable(AssetsVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : AssetsLocator.Find(typeof(BenchmarkWorld).Assembly)
              ?? throw new InvalidOperationException($"The content folder was not found; set {AssetsVariable}.");
        var host = new HeadlessHost(GameHostOptions.Create(assets, null, randomSeed: 1));
        host.Resources.PackAtlases = packAtlases;
        host.Run(() =>
        {
            var network = new GameObject("Network").AddComponent<NetworkManager>();
            network.AddLocalPlayer("Bench");
        });
        return host;
    }
}
