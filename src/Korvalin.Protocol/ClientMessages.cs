/*
 * Pairs a writer with a reader for each client-to-server message, so the field order of both ends
 * is kept in one place. Writers start from New, which takes the send mode from SendModeOf, and
 * then append their payload. Readers go through Read, which checks the identifier before any field
 * is touched, runs a payload delegate and then demands that nothing is left. The class holds no
 * state; a change to a writer's fields needs the same change in its reader.
 */
namespace Korvalin.Protocol;

/// <summary>
/// Writers and readers of the messages a client sends. Each writer returns a complete message with
/// its send mode and identifier; each reader takes a received message, checks its identifier, reads
/// the whole payload and throws <see cref="MessageFormatException"/> when it is short or has bytes left.
/// </summary>
public static class ClientMessages
{
    /// <summary>
    /// Only the two vehicle state messages may be lost; any other identifier, including one added
    /// later, falls through to Reliable. VehicleChannels depends on that, as it is sent once per
    /// change of the table.
    /// </summary>
    public static MessageSendMode SendModeOf(ClientToServerMessageId id) =>
        id is ClientToServerMessageId.SyncVehicle or ClientToServerMessageId.SyncMotion ? MessageSendMode.Unreliable : MessageSendMode.Reliable;

    /// <summary>A vehicle spawn; in a realm world it carries the launch ticket the cloud issued for that vehicle after the key.</summary>
    public static Message SpawnVehicle(string vehicleKey, string? launchTicket = null)
    {
        // Capacity counts characters: a 10-character key with a 20-character ticket asks for 4 +
        // 10 + 20 = 34. A null key counts as 0, so it gets as far as AddString.
        var message = New(ClientToServerMessageId.SpawnVehicle, 4 + (vehicleKey?.Length ?? 0) + (launchTicket?.Length ?? 0)).AddString(vehicleKey!);
        // No marker is written for a missing ticket; the reader infers it from the bytes left, so
        // the ticket has to stay the last field.
        return launchTicket is null ? message : message.AddString(launchTicket);
    }

    public static Message DespawnVehicle() => New(ClientToServerMessageId.DespawnVehicle);

    public static Message SyncVehicle(VehicleState state) => New(ClientToServerMessageId.SyncVehicle, 64).AddVehicleState(state);

    public static Message SyncBlock(ushort blockIndex, bool on) => New(ClientToServerMessageId.SyncBlock).AddUShort(blockIndex).AddBool(on);

    public static Message FireWeapon(ushort weaponIndex) => New(ClientToServerMessageId.FireWeapon).AddUShort(weaponIndex);

    public static Message DestroyBlock(ushort blockIndex) => New(ClientToServerMessageId.DestroyBlock).AddUShort(blockIndex);

    public static Message SpawnAsteroid(AsteroidSpawn asteroid) => New(ClientToServerMessageId.SpawnAsteroid, 64).AddAsteroidSpawn(asteroid);

    public static Message SyncAsteroid(AsteroidSync asteroid) => New(ClientToServerMessageId.SyncAsteroid, 64).AddAsteroidSync(asteroid);

    public static Message ChatMessage(string text) => New(ClientToServerMessageId.ChatMessage).AddString(text);

    public static Message Stop() => New(ClientToServerMessageId.Stop);

    public static Message VehicleChannels(VehicleChannels channels) => New(ClientToServerMessageId.VehicleChannels, 64).AddVehicleChannels(channels);

    /// <summary>
    /// Sized from the segment and channel counts; a null motion counts as zero of both and is
    /// passed on to AddVehicleMotion.
    /// </summary>
    public static Message SyncMotion(VehicleMotion motion) =>
        New(ClientToServerMessageId.SyncMotion, MotionCodec.PartBytes(motion?.Segments.Count ?? 0, motion?.Channels.Count ?? 0)).AddVehicleMotion(motion!);

    /// <summary>
    /// Reads the ticket too and drops it, so a message that carries one still passes the check for
    /// leftover bytes.
    /// </summary>
    public static string ReadSpawnVehicle(Message message) => ReadSpawnVehicleWithTicket(message).VehicleKey;

    /// <summary>The vehicle key and, when one follows it, the launch ticket.</summary>
    public static (string VehicleKey, string? LaunchTicket) ReadSpawnVehicleWithTicket(Message message) =>
        Read(message, ClientToServerMessageId.SpawnVehicle, m =>
        {
            var key = m.GetString();
            // Bytes left after the key mean a ticket follows; none left gives null.
            return (key, m.UnreadLength > 0 ? m.GetString() : null);
        });

    /// <summary>
    /// The 0 only gives Read a result type; a message with any payload is still rejected.
    /// </summary>
    public static void ReadDespawnVehicle(Message message) => Read(message, ClientToServerMessageId.DespawnVehicle, _ => 0);

    public static VehicleState ReadSyncVehicle(Message message) => Read(message, ClientToServerMessageId.SyncVehicle, m => m.GetVehicleState());

    public static (ushort BlockIndex, bool On) ReadSyncBlock(Message message) =>
        Read(message, ClientToServerMessageId.SyncBlock, m =>
        {
            var index = m.GetUShort();
            return (index, m.GetBool());
        });

    public static ushort ReadFireWeapon(Message message) => Read(message, ClientToServerMessageId.FireWeapon, m => m.GetUShort());

    public static ushort ReadDestroyBlock(Message message) => Read(message, ClientToServerMessageId.DestroyBlock, m => m.GetUShort());

    public static AsteroidSpawn ReadSpawnAsteroid(Message message) => Read(message, ClientToServerMessageId.SpawnAsteroid, m => m.GetAsteroidSpawn());

    public static AsteroidSync ReadSyncAsteroid(Message message) => Read(message, ClientToServerMessageId.SyncAsteroid, m => m.GetAsteroidSync());

    public static string ReadChatMessage(Message message) => Read(message, ClientToServerMessageId.ChatMessage, m => m.GetString());

    public static void ReadStop(Message message) => Read(message, ClientToServerMessageId.Stop, _ => 0);

    public static VehicleChannels ReadVehicleChannels(Message message) => Read(message, ClientToServerMessageId.VehicleChannels, m => m.GetVehicleChannels());

    public static VehicleMotion ReadSyncMotion(Message message) => Read(message, ClientToServerMessageId.SyncMotion, m => m.GetVehicleMotion());

    /// <summary>Throws where <see cref="ReadSyncMotion"/> would, without building the motion.</summary>
    public static void CheckSyncMotion(Message message) => Read(message, ClientToServerMessageId.SyncMotion, m =>
    {
        // Moves past the payload without building it, so that the leftover check in Read still
        // works.
        m.SkipVehicleMotion();
        return true;
    });

    private static Message New(ClientToServerMessageId id, int capacity = 16) => Message.Create(SendModeOf(id), id, capacity);

    private static T Read<T>(Message message, ClientToServerMessageId id, Func<Message, T> read)
    {
        ArgumentNullException.ThrowIfNull(message);
        // A message without an identifier has a null Id, which differs from every number, so it is
        // rejected here too and reported as "none".
        if (message.Id != (ushort)id)
        {
            throw new MessageFormatException($"Expected a {id} message; got identifier {message.Id?.ToString() ?? "none"}.");
        }

        var value = read(message);
        // Has to follow the delegate: a FireWeapon message with an extra byte after its index
        // parses, then fails here, and its value is never returned.
        message.EnsureFullyRead();
        return value;
    }
}
