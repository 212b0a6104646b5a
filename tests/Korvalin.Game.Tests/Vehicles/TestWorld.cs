using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>A headless game host with the shipped content, a network controller, audio and a game manager.</summary>
internal sealed class TestWorld : IDisposable
{
    private readonly string _dataDirectory;

    public TestWorld(float fixedDeltaTime = 0.02f, bool withData = true)
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "korvalin-vehicle-tests", Guid.NewGuid().ToString("N"));
        if (withData) Directory.CreateDirectory(_dataDirectory);
        Host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, withData ? _dataDirectory : null, randomSeed: 7, fixedDeltaTime: fixedDeltaTime));
        Host.Run(() =>
        {
            var controllers = new GameObject("Controllers");
            Network = controllers.AddComponent<NetworkManager>();
            Network.AddLocalPlayer("Pilot");
            controllers.AddComponent<Audio>();
            Game = controllers.AddComponent<GameManager>();
        });
    }

    public static string AssetsDirectory { get; } =
        AssetsLocator.Find(typeof(TestWorld).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public HeadlessHost Host { get; }

    public NetworkManager Network { get; private set; } = null!;

    public GameManager Game { get; private set; } = null!;

    public Player Local => Network.LocalPlayer!;

    public string DataDirectory => _dataDirectory;

    public string VehiclesDirectory => Path.Combine(_dataDirectory, SaveLoad.VehiclesFolder);

    /// <summary>Block indices of the destroyBlock messages handed to the network controller, in order.</summary>
    public List<int> DestroyBlockIndices() => Network.SentMessages
        .Where(m => m.Id == ClientToServerMessageId.DestroyBlock)
        .Select(m => (int)ClientMessages.ReadDestroyBlock(Message.Read(m.Message.Wire, m.Message.SendMode)))
        .ToList();

    /// <summary>Builds a vehicle of the named blocks at the given cells and sets it up for <paramref name="owner"/>.</summary>
    public Vehicle Build(Player? owner, params (string Name, float X, float Y)[] blocks) =>
        Build(owner, blocks.Select(b => (b.Name, b.X, b.Y, 0f)).ToArray());

    public Vehicle Build(Player? owner, (string Name, float X, float Y, float Rotation)[] blocks) => BuildVehicle(Host, owner, blocks);

    /// <summary>Builds a vehicle of the named blocks at the given cells and rotations in <paramref name="host"/> and sets it up for <paramref name="owner"/>.</summary>
    public static Vehicle BuildVehicle(HeadlessHost host, Player? owner, (string Name, float X, float Y, float Rotation)[] blocks) => host.Run(() =>
    {
        var root = new GameObject("Vehicle");
        var catalog = BlockCatalog.Of(host);
        foreach (var (name, x, y, rotation) in blocks)
        {
            var template = catalog.LoadTemplate(name) ?? throw new InvalidOperationException("No template " + name);
            var copy = EngineObject.Instantiate(template, root.Transform);
            copy.Transform.SetPositionAndRotation(new Vector2(x, y), rotation);
            copy.Name = name;
        }

        return VehicleSpawner.SetUp(root, owner, Vector2.Zero);
    });

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temporary folder does no harm.
        }
    }
}
