/*
 * Runs room play without a server by attaching a fake client to headless flight controllers and
 * passing server messages straight to ClientHandle. Create stores the room preferences, and the
 * constructor then attaches the client and sets up online flight. From there a test raises the
 * connection with Connect, feeds messages through Receive or Join, and reads the outcome from
 * Player, VehicleOf and Warnings.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Tests.Flight;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Network;

/// <summary>The flight controllers in a room with a fake messaging client, fed server messages by hand.</summary>
internal sealed class RoomWorld : IDisposable
{
    /// <summary>
    /// The fake client takes this id, so a simulated remote player needs a different one.
    /// </summary>
    public const ushort LocalId = 7;

    private RoomWorld(FlightWorld world)
    {
        World = world;
        Client = new FakeClient { Id = LocalId };
        world.Run(() =>
        {
            world.Network.AttachClient(Client);
            world.Network.Initialize();
            OnlineFlight.Build(world.Host, world.Game, world.Network);
        });
        world.Host.RunFrames(1);
    }

    public FlightWorld World { get; }

    public FakeClient Client { get; }

    public NetworkManager Network => World.Network;

    public static RoomWorld Create() => new(FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RoomMode, host =>
    {
        // This callback runs inside the FlightWorld constructor, before the NetworkManager
        // component is added, so the room settings are already stored when it is created.
        host.Preferences.SetString(NetworkManager.RoomNameKey, "Test room");
        host.Preferences.SetString(NetworkManager.RoomOwnerKey, "Owner");
        host.Preferences.SetInt(NetworkManager.RoomMaxPlayersKey, 8);
    }));

    public void Connect() => World.Run(() => Client.RaiseConnected());

    /// <summary>Hands a server message to the handlers as the client would, read back from its wire bytes.</summary>
    public void Receive(Message message) => World.Run(() => ClientHandle.Handle(Message.Read(message.Wire, message.SendMode)));

    public Player? Player(ushort id) => World.Run(() => Korvalin.Game.Gameplay.Player.GetPlayerByClientId(id));

    /// <summary>
    /// Gives null both for an unknown player and for one without vehicles; otherwise only the first
    /// vehicle is returned.
    /// </summary>
    public Korvalin.Game.Vehicles.Vehicle? VehicleOf(ushort id) => Player(id) is { Vehicles.Count: > 0 } p ? p.Vehicles[0] : null;

    public IEnumerable<string> Warnings => World.Host.Warnings.Select(e => e.Message);

    /// <summary>An encrypted vehicle text of the named blocks, as another player would send it.</summary>
    public string Key(params (string Name, float X, float Y, float Rotation)[] blocks) => World.Run(() =>
    {
        var root = new GameObject("Vehicle Container");
        var catalog = BlockCatalog.Of(World.Host);
        foreach (var (name, x, y, rotation) in blocks)
        {
            var copy = EngineObject.Instantiate(catalog.LoadTemplate(name)!, root.Transform);
            copy.Transform.SetPositionAndRotation(new Vector2(x, y), rotation);
            copy.Name = name;
        }

        var text = VehicleJson.ToVehicleText(VehicleRecords.FromContainer(root.Transform, "Remote", "test", "now", null), VehicleKeys.Of(World.Host)!);
        // The blocks exist only to be serialised, so they are removed at once and do not linger
        // beside vehicles spawned from the text.
        EngineObject.DestroyImmediate(root);
        return text;
    });

    public string SimpleKey() => Key(("Core", 0, 0, 0), ("Hull 1x1", 1, 0, 0), ("Blaster", 0, 1, 0));

    /// <summary>
    /// The arrival goes first because the spawn message refers to the player by id; without a key,
    /// only the arrival is sent.
    /// </summary>
    public void Join(ushort id, string name, string? key = null)
    {
        Receive(ServerMessages.PlayerJoined(id, name));
        if (key is not null) Receive(ServerMessages.SpawnVehicle(id, key));
    }

    public void Dispose() => World.Dispose();
}
