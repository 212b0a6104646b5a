using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Korvalin.Engine.Objects;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// Measures the round trip to each listed room's game server with an unconnected ping (no join), on the main
/// thread. The answer is timed on the network thread as it arrives, so a slow frame does not add to the figure;
/// results are taken over on the main thread each frame. A server that does not answer within
/// <see cref="TimeoutSeconds"/> has no ping. Each key is "address:port".
/// </summary>
public sealed class RoomPinger : Behaviour
{
    public const float TimeoutSeconds = 2;

    private readonly EventBasedNetListener _listener = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<ulong, Pending> _pending = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(ulong Nonce, int Milliseconds)> _answers = new();
    private readonly Dictionary<string, int?> _results = new(StringComparer.Ordinal);
    private NetManager? _manager;
    private ulong _next = (ulong)Random.Shared.NextInt64();

    /// <summary>Raised on the main thread when a ping came back or timed out.</summary>
    public event Action? Measured;

    public static string Key(string address, ushort port) => address + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The last round trip in milliseconds; null when unanswered; absent when never measured.</summary>
    public bool TryGet(string address, ushort port, out int? milliseconds) => _results.TryGetValue(Key(address, port), out milliseconds);

    /// <summary>Sends one ping to each server (a name is looked up first); earlier results stay until new ones come.</summary>
    public void Ping(IEnumerable<(string Address, ushort Port)> servers)
    {
        ArgumentNullException.ThrowIfNull(servers);
        if (Open() is not { } manager) return;
        foreach (var (address, port) in servers.Distinct())
        {
            if (port == 0 || string.IsNullOrWhiteSpace(address)) continue;
            if (IPAddress.TryParse(address, out var ip)) Send(manager, address, port, ip);
            else _ = ResolveThenSend(address, port);
        }
    }

    protected override void Update()
    {
        var measured = false;
        while (_answers.TryDequeue(out var answer))
        {
            if (!_pending.TryRemove(answer.Nonce, out var pending)) continue;
            _results[pending.Key] = answer.Milliseconds;
            measured = true;
        }

        if (measured) Measured?.Invoke();
        // Timed out by the game's clock (so tests can step it); the round trip itself is measured in real time.
        var now = Host!.Clock.UnscaledTime;
        var expired = _pending.Where(p => now - p.Value.SentAt > TimeoutSeconds).ToList();
        foreach (var (nonce, pending) in expired)
        {
            _pending.TryRemove(nonce, out _);
            _results[pending.Key] = null;
        }

        if (expired.Count > 0) Measured?.Invoke();
    }

    protected override void OnDestroy()
    {
        _manager?.Stop();
        _manager = null;
    }

    private NetManager? Open()
    {
        if (_manager is not null) return _manager;
        var manager = new NetManager(_listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, UnsyncedEvents = true };
        _listener.NetworkReceiveUnconnectedEvent += OnReply;
        if (!manager.Start())
        {
            Host!.Log.Warning(NetworkManager.LogPrefix + "The room pinger could not open a socket.");
            return null;
        }

        return _manager = manager;
    }

    private async Task ResolveThenSend(string address, ushort port)
    {
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(address, AddressFamily.InterNetwork);
            if (addresses.Length > 0 && _manager is { } manager && !IsDestroyed) Send(manager, address, port, addresses[0]);
        }
        catch (SocketException e)
        {
            Host?.Log.Warning(NetworkManager.LogPrefix + "Unable to look up " + address + ": " + e.Message);
        }
    }

    private void Send(NetManager manager, string address, ushort port, IPAddress ip)
    {
        var nonce = _next++;
        _pending[nonce] = new Pending(Key(address, port), Stopwatch.GetTimestamp(), Host!.Clock.UnscaledTime);
        manager.SendUnconnectedMessage(RoomPing.Request(nonce), new IPEndPoint(ip, port));
    }

    private void OnReply(IPEndPoint endPoint, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            if (type != UnconnectedMessageType.BasicMessage || !RoomPing.TryReadReply(reader.GetRemainingBytesSpan(), out var nonce)) return;
            // On the network thread: time it now, hand it to the main thread.
            if (!_pending.TryGetValue(nonce, out var pending)) return;
            var ms = (int)Math.Ceiling(Stopwatch.GetElapsedTime(pending.Sent).TotalMilliseconds);
            _answers.Enqueue((nonce, Math.Max(1, ms)));
        }
        finally
        {
            reader.Recycle();
        }
    }

    private readonly record struct Pending(string Key, long Sent, float SentAt);
}
