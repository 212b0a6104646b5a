/*
 * Gives each server message a builder and a reader that share one payload layout. Builders go
 * through New, which takes the send mode from SendModeOf and writes the identifier, and then chain
 * adders in wire order. Readers go through Read, which compares the identifier, runs the given
 * getters and insists that no byte is left. A field added to a builder therefore makes its reader
 * throw until the reader takes it too.
 */
namespace Korvalin.Protocol;

/// <summary>
/// Writers and readers of the messages a game server sends. Messages caused by a player start with
/// that player's client id; the readers check the identifier, read the whole payload and throw
/// <see cref="MessageFormatException"/> when it is short or has bytes left.
/// </summary>
public static class ServerMessages
{
    /// <summary>
    /// The two state updates go out unreliably; other identifiers, including ones added later, are
    /// reliable unless listed here. Relay and Forward follow the same choice, because they also
    /// create their message through New.
    /// </summary>
    public static MessageSendMode SendModeOf(ServerToClientMessageId id) =>
        id is ServerToClientMessageId.SyncVehicle or ServerToClientMessageId.SyncMotion ? MessageSendMode.Unreliable : MessageSendMode.Reliable;

    public static Message PlayerJoined(ushort clientId, string userName) => New(ServerToClientMessageId.PlayerJoined).AddUShort(clientId).AddString(userName);

    /// <summary>
    /// A null key counts as length 0 in the capacity, so AddString is the one to reject it with an
    /// ArgumentNullException. Capacity is only a starting size, and the buffer grows when the text
    /// needs more bytes.
    /// </summary>
    public static Message SpawnVehicle(ushort clientId, string vehicleKey) =>
        New(ServerToClientMessageId.SpawnVehicle, 4 + (vehicleKey?.Length ?? 0)).AddUShort(clientId).AddString(vehicleKey!);

    public static Message DespawnVehicle(ushort clientId) => New(ServerToClientMessageId.DespawnVehicle).AddUShort(clientId);

    /// <summary>
    /// 64 is a starting size: ten segments without inputs need 2 + 2 + 1 + 120 + 1 = 126 bytes,
    /// which makes the buffer double to 128.
    /// </summary>
    public static Message SyncVehicle(ushort clientId, VehicleState state) => New(ServerToClientMessageId.SyncVehicle, 64).AddUShort(clientId).AddVehicleState(state);

    public static Message SyncBlock(ushort clientId, ushort blockIndex, bool on) =>
        New(ServerToClientMessageId.SyncBlock).AddUShort(clientId).AddUShort(blockIndex).AddBool(on);

    public static Message FireWeapon(ushort clientId, ushort weaponIndex) => New(ServerToClientMessageId.FireWeapon).AddUShort(clientId).AddUShort(weaponIndex);

    public static Message DestroyBlock(ushort clientId, ushort blockIndex) => New(ServerToClientMessageId.DestroyBlock).AddUShort(clientId).AddUShort(blockIndex);

    /// <summary>
    /// Consists of the identifier alone; the reader rejects the message if any payload follows.
    /// </summary>
    public static Message RequestAsteroids() => New(ServerToClientMessageId.RequestAsteroids);

    /// <summary>
    /// The grid dominates the size at four bytes per cell: 20 × 20 cells take 1,600 bytes, so the
    /// buffer usually grows from here.
    /// </summary>
    public static Message SpawnAsteroid(AsteroidSpawn asteroid) => New(ServerToClientMessageId.SpawnAsteroid, 64).AddAsteroidSpawn(asteroid);

    public static Message SyncAsteroid(AsteroidSync asteroid) => New(ServerToClientMessageId.SyncAsteroid, 64).AddAsteroidSync(asteroid);

    /// <summary>
    /// The text is limited by the whole message as well as by its ushort length prefix: past
    /// MaxMessageSize the adder throws InvalidOperationException.
    /// </summary>
    public static Message ChatMessage(ushort clientId, string text) => New(ServerToClientMessageId.ChatMessage).AddUShort(clientId).AddString(text);

    /// <summary>
    /// Carries no client id, so its payload starts directly with the text.
    /// </summary>
    public static Message Kick(string reason) => New(ServerToClientMessageId.Kick).AddString(reason);

    /// <summary>
    /// The method has the same name as the payload type. In a signature the name still means the
    /// type, but in an expression within this class it means the method.
    /// </summary>
    public static Message VehicleChannels(ushort clientId, VehicleChannels channels) =>
        New(ServerToClientMessageId.VehicleChannels, 64).AddUShort(clientId).AddVehicleChannels(channels);

    /// <summary>
    /// A null motion counts as zero segments and channels for the capacity, so that
    /// AddVehicleMotion reports it. Ten segments and ten channels make a motion part of 16 + 110 +
    /// 1 + 2 = 129 bytes.
    /// </summary>
    public static Message SyncMotion(ushort clientId, VehicleMotion motion) =>
        New(ServerToClientMessageId.SyncMotion, 2 + MotionCodec.PartBytes(motion?.Segments.Count ?? 0, motion?.Channels.Count ?? 0)).AddUShort(clientId).AddVehicleMotion(motion!);

    /// <summary>A relayed message: the sender's client id, then the sender's payload bytes unchanged.</summary>
    public static Message Relay(ServerToClientMessageId id, ushort clientId, ReadOnlySpan<byte> payload) =>
        New(id, 4 + payload.Length).AddUShort(clientId).AddBytes(payload);

    /// <summary>A forwarded message without sender id (asteroids): the payload bytes unchanged.</summary>
    public static Message Forward(ServerToClientMessageId id, ReadOnlySpan<byte> payload) => New(id, 2 + payload.Length).AddBytes(payload);

    /// <summary>
    /// Getters have to run in the builder's order: the client id is taken first, since the string's
    /// length prefix follows it.
    /// </summary>
    public static (ushort ClientId, string UserName) ReadPlayerJoined(Message message) =>
        Read(message, ServerToClientMessageId.PlayerJoined, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetString());
        });

    public static (ushort ClientId, string VehicleKey) ReadSpawnVehicle(Message message) =>
        Read(message, ServerToClientMessageId.SpawnVehicle, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetString());
        });

    public static ushort ReadDespawnVehicle(Message message) => Read(message, ServerToClientMessageId.DespawnVehicle, m => m.GetUShort());

    public static (ushort ClientId, VehicleState State) ReadSyncVehicle(Message message) =>
        Read(message, ServerToClientMessageId.SyncVehicle, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetVehicleState());
        });

    /// <summary>
    /// The payload is exactly five bytes, and a last byte other than 0 or 1 throws.
    /// </summary>
    public static (ushort ClientId, ushort BlockIndex, bool On) ReadSyncBlock(Message message) =>
        Read(message, ServerToClientMessageId.SyncBlock, m =>
        {
            var id = m.GetUShort();
            var index = m.GetUShort();
            return (id, index, m.GetBool());
        });

    public static (ushort ClientId, ushort WeaponIndex) ReadFireWeapon(Message message) =>
        Read(message, ServerToClientMessageId.FireWeapon, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetUShort());
        });

    public static (ushort ClientId, ushort BlockIndex) ReadDestroyBlock(Message message) =>
        Read(message, ServerToClientMessageId.DestroyBlock, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetUShort());
        });

    /// <summary>
    /// There is nothing to return; the 0 only gives Read a result type, and the call serves to
    /// check the identifier and the empty payload.
    /// </summary>
    public static void ReadRequestAsteroids(Message message) => Read(message, ServerToClientMessageId.RequestAsteroids, _ => 0);

    public static AsteroidSpawn ReadSpawnAsteroid(Message message) => Read(message, ServerToClientMessageId.SpawnAsteroid, m => m.GetAsteroidSpawn());

    public static AsteroidSync ReadSyncAsteroid(Message message) => Read(message, ServerToClientMessageId.SyncAsteroid, m => m.GetAsteroidSync());

    public static (ushort ClientId, string Text) ReadChatMessage(Message message) =>
        Read(message, ServerToClientMessageId.ChatMessage, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetString());
        });

    public static string ReadKick(Message message) => Read(message, ServerToClientMessageId.Kick, m => m.GetString());

    /// <summary>
    /// The returned generation belongs to this name table; motion messages carry a generation byte
    /// of their own.
    /// </summary>
    public static (ushort ClientId, VehicleChannels Channels) ReadVehicleChannels(Message message) =>
        Read(message, ServerToClientMessageId.VehicleChannels, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetVehicleChannels());
        });

    /// <summary>
    /// Yields one part, which may cover only some of the vehicle's segments; its first segment and
    /// total tell where it belongs.
    /// </summary>
    public static (ushort ClientId, VehicleMotion Motion) ReadSyncMotion(Message message) =>
        Read(message, ServerToClientMessageId.SyncMotion, m =>
        {
            var id = m.GetUShort();
            return (id, m.GetVehicleMotion());
        });

    /// <summary>
    /// The default of 16 bytes holds the fixed-size messages without growing, the longest being
    /// SyncBlock with 7 bytes including the identifier.
    /// </summary>
    private static Message New(ServerToClientMessageId id, int capacity = 16) => Message.Create(SendModeOf(id), id, capacity);

    /// <summary>
    /// Shared path of all the readers. The getters advance the message's own read position, so a
    /// message with a payload can be read only once.
    /// </summary>
    private static T Read<T>(Message message, ServerToClientMessageId id, Func<Message, T> read)
    {
        ArgumentNullException.ThrowIfNull(message);
        // A message without an identifier has a null Id, which differs from every ushort, so it is
        // rejected here and reported as "none".
        if (message.Id != (ushort)id)
        {
            throw new MessageFormatException($"Expected a {id} message; got identifier {message.Id?.ToString() ?? "none"}.");
        }

        var value = read(message);
        // Runs before the value is returned, so a caller gets no result from a message with
        // trailing bytes.
        message.EnsureFullyRead();
        return value;
    }
}
