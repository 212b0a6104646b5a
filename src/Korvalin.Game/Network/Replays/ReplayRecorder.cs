using System.Globalization;
using Korvalin.Engine.Objects;
using Korvalin.Protocol;

namespace Korvalin.Game.Network.Replays;

/// <summary>
/// Writes a room's message stream to a replay file while connected: everything the server sends this client, and this
/// client's own vehicle messages in the form the server relays them, so that the replay shows every player. A write
/// that fails stops the recording and is logged; the game goes on.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly BinaryWriter _writer;
    private readonly Korvalin.Engine.Diagnostics.Logger _log;
    private readonly double _start;
    private readonly ushort _localId;
    private bool _closed;

    private ReplayRecorder(BinaryWriter writer, string path, Korvalin.Engine.Diagnostics.Logger log, double start, ushort localId)
    {
        (_writer, Path, _log, _start, _localId) = (writer, path, log, start, localId);
    }

    public string Path { get; }

    public long Records { get; private set; }

    /// <summary>Opens a new replay of the room for <paramref name="local"/>, announcing the local player in it; null when there is nowhere to write.</summary>
    public static ReplayRecorder? Start(Host host, string roomName, Gameplay.Player local, double sharedTime)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(local);
        if (ReplayFile.Directory(host) is not { } folder) return null;
        var started = DateTime.UtcNow;
        var name = string.Concat((roomName.Length > 0 ? roomName : "Room").Select(c => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' ? c : '_'));
        var stem = name + " " + started.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        BinaryWriter? writer = null;
        try
        {
            System.IO.Directory.CreateDirectory(folder);
            var (stream, path) = CreateNew(folder, stem);
            writer = new BinaryWriter(stream);
            ReplayFile.WriteHeader(writer, new ReplayHeader(NetworkSettings.ProtocolVersion, Rooms.Master.GameVersion, roomName, local.Username, local.ClientId, sharedTime, started));
            var recorder = new ReplayRecorder(writer, path, host.Log, sharedTime, local.ClientId);
            recorder.Record(sharedTime, ServerMessages.PlayerJoined(local.ClientId, local.Username));
            host.Log.Info(NetworkManager.LogPrefix + "Recording the room to " + path + ".");
            return recorder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning(NetworkManager.LogPrefix + "The room cannot be recorded: " + e.Message);
            try
            {
                writer?.Dispose();
            }
            catch (IOException)
            {
                // The half-made file is closed as far as it can be; the failure is logged above.
            }

            return null;
        }
    }

    /// <summary>The most numbered names tried after the plain one before a recording gives up.</summary>
    public const int MaxNameTries = 100;

    /// <summary>
    /// Creates a new replay file named <paramref name="stem"/>, or "stem (2)", "stem (3)"... when that name is taken (two
    /// recordings of one room started in the same second): an existing replay is never overwritten, and the names keep
    /// the replay extension, so the list finds them all. Creation is atomic, so two games writing one folder at once
    /// still get a file each.
    /// </summary>
    public static (FileStream Stream, string Path) CreateNew(string folder, string stem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(stem);
        for (var n = 1; ; n++)
        {
            var path = System.IO.Path.Combine(folder, (n == 1 ? stem : stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ")") + ReplayFile.Extension);
            try
            {
                return (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read), path);
            }
            catch (IOException) when (n <= MaxNameTries && File.Exists(path))
            {
                // Taken: try the next number.
            }
        }
    }

    /// <summary>A message from the server, as received.</summary>
    public void Record(double sharedTime, Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (message.Id is not { } id) return;
        Write(new ReplayRecord(Math.Max(0, sharedTime - _start), id, message.SendMode, message.Payload.ToArray()));
    }

    /// <summary>One of this client's own messages, recorded as the server relays it to the others; the rest are not part of the room's picture.</summary>
    public void RecordOwn(double sharedTime, ClientToServerMessageId id, Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        Message? relayed = id switch
        {
            ClientToServerMessageId.SpawnVehicle => ServerMessages.Relay(ServerToClientMessageId.SpawnVehicle, _localId, message.Payload),
            ClientToServerMessageId.DespawnVehicle => ServerMessages.DespawnVehicle(_localId),
            ClientToServerMessageId.SyncVehicle => ServerMessages.Relay(ServerToClientMessageId.SyncVehicle, _localId, message.Payload),
            ClientToServerMessageId.SyncMotion => ServerMessages.Relay(ServerToClientMessageId.SyncMotion, _localId, message.Payload),
            ClientToServerMessageId.VehicleChannels => ServerMessages.Relay(ServerToClientMessageId.VehicleChannels, _localId, message.Payload),
            ClientToServerMessageId.SyncBlock => ServerMessages.Relay(ServerToClientMessageId.SyncBlock, _localId, message.Payload),
            ClientToServerMessageId.FireWeapon => ServerMessages.Relay(ServerToClientMessageId.FireWeapon, _localId, message.Payload),
            ClientToServerMessageId.DestroyBlock => ServerMessages.Relay(ServerToClientMessageId.DestroyBlock, _localId, message.Payload),
            _ => null,
        };
        if (relayed is not null) Record(sharedTime, relayed);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _writer.Dispose();
        }
        catch (IOException e)
        {
            _log.Warning(NetworkManager.LogPrefix + "The replay could not be finished: " + e.Message);
        }
    }

    private void Write(ReplayRecord record)
    {
        if (_closed) return;
        try
        {
            ReplayFile.WriteRecord(_writer, record);
            Records++;

            // Reliable messages are rare and shape the room: they reach the disk at once, so a crash loses little.
            if (record.Mode == MessageSendMode.Reliable) _writer.Flush();
        }
        catch (IOException e)
        {
            _log.Warning(NetworkManager.LogPrefix + "Recording stopped: " + e.Message);
            Dispose();
        }
    }
}
