using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Blocks;

/// <summary>Small scene pieces for block scenarios: walls, vehicles of one block, and what went out on the wire.</summary>
internal static class BlockScene
{
    /// <summary>A static box (no body) centred at <paramref name="centre"/>.</summary>
    public static GameObject Wall(TestWorld world, Vector2 centre, Vector2 size) => world.Run(() =>
    {
        var wall = new GameObject("Wall");
        wall.Transform.Position = centre;
        wall.AddComponent<BoxCollider2D>().Size = size;
        Physics2D.SyncTransforms();
        return wall;
    });

    /// <summary>A vehicle of one block at a cell, turned by <paramref name="rotation"/> degrees.</summary>
    public static Vehicle Single(TestWorld world, Korvalin.Game.Gameplay.Player? owner, string block, float x, float y, float rotation = 0) =>
        world.Build(owner, [(block, x, y, rotation)]);

    public static T Only<T>(Vehicle vehicle) where T : Block => vehicle.BlocksByIndex.OfType<T>().Single();

    /// <summary>Every client message of one kind, in order.</summary>
    public static List<Message> Sent(TestWorld world, ClientToServerMessageId id) =>
        world.Network.SentMessages.Where(m => m.Id == id).Select(m => Message.Read(m.Message.Wire, m.Message.SendMode)).ToList();

    public static List<ClientToServerMessageId> SentIds(TestWorld world) => world.Network.SentMessages.Select(m => m.Id).ToList();

    /// <summary>A player who is not this machine's (a remote copy's owner).</summary>
    public static Korvalin.Game.Gameplay.Player Remote(TestWorld world) => world.Run(() => world.Network.AddRemotePlayer(7, "Remote"));
}
