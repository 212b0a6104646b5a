using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;

namespace Korvalin.Benchmarks.Vehicles;

/// <summary>A headless game host with the repository's content for the vehicle benchmarks.</summary>
internal static class BenchmarkWorld
{
    public const string AssetsVariable = "KORVALIN_ASSETS";

    public static HeadlessHost Create()
    {
        var assets = Environment.GetEnvironmentVariable(AssetsVariable) is { Length: > 0 } fromEnvironment
            ? fromEnvironment
            : AssetsLocator.Find(typeof(BenchmarkWorld).Assembly)
              ?? throw new InvalidOperationException($"The content folder was not found; set {AssetsVariable}.");
        var host = new HeadlessHost(GameHostOptions.Create(assets, null, randomSeed: 1));
        host.Run(() =>
        {
            var network = new GameObject("Network").AddComponent<NetworkManager>();
            network.AddLocalPlayer("Bench");
        });
        return host;
    }
}
