/*
 * Supplies sample messages for tests that want to run over the whole protocol. Each case pairs a
 * delegate that writes a message with one that reads it and writes the result again, so a test can
 * compare the two messages without knowing the payload type. The static sample values are shared
 * by the client and server lists, which All joins and AllData offers to theories. A reader that
 * drops or swaps a field shows up as a difference between the first and the second message.
 */
using System.Numerics;
using Korvalin.Protocol;

namespace Korvalin.Server.Tests.Protocol;

/// <summary>One message of each kind, with a reader that turns it back into a fresh message of the same content.</summary>
public sealed record PayloadCase(string Name, Func<Message> Write, Func<Message, Message> ReadAndRewrite)
{
    /// <summary>
    /// Replaces the text generated for records, which would list the delegates as well, so a
    /// printed case is just its name.
    /// </summary>
    public override string ToString() => Name;
}

public static class PayloadCases
{
    /// <summary>
    /// The star takes three bytes in UTF-8, so "Fire ✦" is 6 characters but 8 bytes and exposes a
    /// length counted in characters. The two channels differ in their on state, so a constant or
    /// inverted flag would be noticed.
    /// </summary>
    public static readonly VehicleState Vehicle = new(
        [new SegmentPose(new Vector2(1.5f, -2f), 90f), new SegmentPose(new Vector2(1e6f, 3f), 359.5f)],
        [new InputChannelState("Up", true), new InputChannelState("Fire ✦", false)]);

    /// <summary>Segments 1 and 2 of a vehicle of 3, on values the compact form keeps exactly, and nine channels (two bytes of bits).</summary>
    public static readonly VehicleMotion Motion = new(
        65535, 1234, 7, 3, 1,
        [new SegmentMotion(new Vector2(-1000.5f, 20.25f), 90f, new Vector2(10f, -2.5f), -30.5f), new SegmentMotion(new Vector2(-990.5f, 19.25f), 359.912109375f, new Vector2(0, 0.015625f), 1023.5f)],
        [true, false, false, true, false, false, false, false, true]);

    /// <summary>
    /// The names cover plain text, a space and a character outside ASCII.
    /// </summary>
    public static readonly VehicleChannels Channels = new(7, ["Up", "Turn Left", "Fire ✦"]);

    /// <summary>
    /// The grid has 2 rows and 3 columns; with unequal sizes, exchanging rows and columns changes
    /// the message.
    /// </summary>
    public static readonly AsteroidSpawn Asteroid = new(new Vector2(-10f, 20f), 45f, "Rock Small", new[,] { { 1, 0, 1 }, { 2, 2, 2 } });

    /// <summary>
    /// The same asteroid position with two cells emptied: row 0, column 0 went from 1 to 0, and row
    /// 1, column 1 from 2 to 0. Rotation and name are not part of this payload.
    /// </summary>
    public static readonly AsteroidSync AsteroidAfterMining = new(new Vector2(-10f, 20f), new[,] { { 0, 0, 1 }, { 2, 0, 2 } });

    /// <summary>
    /// The list is built once, but its delegates run on demand, so each call to Write gives a new
    /// message that a test may consume.
    /// </summary>
    public static IReadOnlyList<PayloadCase> Client { get; } =
    [
        new("client spawnVehicle", () => ClientMessages.SpawnVehicle("key ✓ text"), m => ClientMessages.SpawnVehicle(ClientMessages.ReadSpawnVehicle(m))),
        new("client despawnVehicle", ClientMessages.DespawnVehicle, m =>
        {
            // There are no values to carry over; the reader is still called so that the case
            // exercises it before an equal message is written.
            ClientMessages.ReadDespawnVehicle(m);
            return ClientMessages.DespawnVehicle();
        }),
        new("client syncVehicle", () => ClientMessages.SyncVehicle(Vehicle), m => ClientMessages.SyncVehicle(ClientMessages.ReadSyncVehicle(m))),
        new("client syncBlock", () => ClientMessages.SyncBlock(513, true), m =>
        {
            // Index 513 is 0x0201, so a writer or reader that kept a single byte would bring it
            // back as 1.
            var (index, on) = ClientMessages.ReadSyncBlock(m);
            return ClientMessages.SyncBlock(index, on);
        }),
        new("client fireWeapon", () => ClientMessages.FireWeapon(7), m => ClientMessages.FireWeapon(ClientMessages.ReadFireWeapon(m))),
        new("client destroyBlock", () => ClientMessages.DestroyBlock(65535), m => ClientMessages.DestroyBlock(ClientMessages.ReadDestroyBlock(m))),
        new("client spawnAsteroid", () => ClientMessages.SpawnAsteroid(Asteroid), m => ClientMessages.SpawnAsteroid(ClientMessages.ReadSpawnAsteroid(m))),
        new("client syncAsteroid", () => ClientMessages.SyncAsteroid(AsteroidAfterMining), m => ClientMessages.SyncAsteroid(ClientMessages.ReadSyncAsteroid(m))),
        new("client chatMessage", () => ClientMessages.ChatMessage("hello, world"), m => ClientMessages.ChatMessage(ClientMessages.ReadChatMessage(m))),
        new("client vehicleChannels", () => ClientMessages.VehicleChannels(Channels), m => ClientMessages.VehicleChannels(ClientMessages.ReadVehicleChannels(m))),
        new("client syncMotion", () => ClientMessages.SyncMotion(Motion), m => ClientMessages.SyncMotion(ClientMessages.ReadSyncMotion(m))),
        new("client stop", ClientMessages.Stop, m =>
        {
            // Has no values to pass on, as with despawnVehicle, yet the reader still has to accept
            // what Stop wrote.
            ClientMessages.ReadStop(m);
            return ClientMessages.Stop();
        }),
    ];

    /// <summary>
    /// Many server messages carry an id in front of what the client sent. Their readers return a
    /// tuple, which has to be taken apart before the message can be written again, so these cases
    /// need a block body.
    /// </summary>
    public static IReadOnlyList<PayloadCase> Server { get; } =
    [
        new("server playerJoined", () => ServerMessages.PlayerJoined(3, "Ada_1"), m =>
        {
            // The id and the name are both passed on; writing a constant for either would hide a
            // reader that loses it.
            var (id, name) = ServerMessages.ReadPlayerJoined(m);
            return ServerMessages.PlayerJoined(id, name);
        }),
        new("server spawnVehicle", () => ServerMessages.SpawnVehicle(4, "key"), m =>
        {
            var (id, key) = ServerMessages.ReadSpawnVehicle(m);
            return ServerMessages.SpawnVehicle(id, key);
        }),
        new("server despawnVehicle", () => ServerMessages.DespawnVehicle(5), m => ServerMessages.DespawnVehicle(ServerMessages.ReadDespawnVehicle(m))),
        new("server syncVehicle", () => ServerMessages.SyncVehicle(6, Vehicle), m =>
        {
            // Uses the same Vehicle sample as the client case, here behind the id 6.
            var (id, state) = ServerMessages.ReadSyncVehicle(m);
            return ServerMessages.SyncVehicle(id, state);
        }),
        new("server syncBlock", () => ServerMessages.SyncBlock(7, 300, false), m =>
        {
            // Index 300 is 0x012C and would come back as 44 if cut to one byte; it also differs
            // from the id 7, so a swap of the two is visible.
            var (id, index, on) = ServerMessages.ReadSyncBlock(m);
            return ServerMessages.SyncBlock(id, index, on);
        }),
        new("server fireWeapon", () => ServerMessages.FireWeapon(8, 2), m =>
        {
            // Id 8 and index 2 are different on purpose of the comparison: equal numbers would let
            // exchanged fields pass.
            var (id, index) = ServerMessages.ReadFireWeapon(m);
            return ServerMessages.FireWeapon(id, index);
        }),
        new("server destroyBlock", () => ServerMessages.DestroyBlock(9, 12), m =>
        {
            // Here too the id, 9, and the index, 12, differ, so their order in the payload is
            // tested.
            var (id, index) = ServerMessages.ReadDestroyBlock(m);
            return ServerMessages.DestroyBlock(id, index);
        }),
        new("server requestAsteroids", ServerMessages.RequestAsteroids, m =>
        {
            // Carries no values, so the rewrite depends on nothing that was read.
            ServerMessages.ReadRequestAsteroids(m);
            return ServerMessages.RequestAsteroids();
        }),
        new("server spawnAsteroid", () => ServerMessages.SpawnAsteroid(Asteroid), m => ServerMessages.SpawnAsteroid(ServerMessages.ReadSpawnAsteroid(m))),
        new("server syncAsteroid", () => ServerMessages.SyncAsteroid(AsteroidAfterMining), m => ServerMessages.SyncAsteroid(ServerMessages.ReadSyncAsteroid(m))),
        new("server chatMessage", () => ServerMessages.ChatMessage(10, "hi"), m =>
        {
            var (id, text) = ServerMessages.ReadChatMessage(m);
            return ServerMessages.ChatMessage(id, text);
        }),
        new("server kick", () => ServerMessages.Kick("Room closed"), m => ServerMessages.Kick(ServerMessages.ReadKick(m))),
        new("server vehicleChannels", () => ServerMessages.VehicleChannels(11, Channels), m =>
        {
            // The id 11 is written beside the channel table, which is the same sample as in the
            // client case.
            var (id, channels) = ServerMessages.ReadVehicleChannels(m);
            return ServerMessages.VehicleChannels(id, channels);
        }),
        new("server syncMotion", () => ServerMessages.SyncMotion(12, Motion), m =>
        {
            // The motion is a part holding two of three segments, so its total and first segment
            // must survive the relay along with the id.
            var (id, motion) = ServerMessages.ReadSyncMotion(m);
            return ServerMessages.SyncMotion(id, motion);
        }),
    ];

    /// <summary>
    /// Client cases come first, then server cases. The sequence is evaluated lazily, but repeated
    /// enumeration yields the same case objects.
    /// </summary>
    public static IEnumerable<PayloadCase> All => Client.Concat(Server);

    /// <summary>
    /// Builds a new TheoryData on each access, in the form that a theory's MemberData takes.
    /// </summary>
    public static TheoryData<PayloadCase> AllData => new(All);
}
