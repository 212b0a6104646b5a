/*
 * Opens a bare LiteNetLib connection with a payload the test chooses and reports whether the
 * server accepted it. The constructor starts connecting at once; the caller waits with
 * WaitUntilSettled and only then reads Connected.
 */
using System.Net;
using Korvalin.Protocol;
using LiteNetLib;

namespace Korvalin.Integration.Tests.Server;

/// <summary>A connection attempt with an arbitrary connect payload.</summary>
internal sealed class RawConnection : IDisposable
{
    private readonly NetManager _manager;
    /// <summary>
    /// Written on the library's network thread and polled by the test thread, hence volatile.
    /// </summary>
    private volatile bool _settled;

    public RawConnection(int port, byte[] payload)
    {
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += _ =>
        {
            // Set before _settled, so a thread that sees the attempt settled also sees the right
            // result.
            Connected = true;
            _settled = true;
        };
        // A refused attempt ends here as well, with Connected still false.
        listener.PeerDisconnectedEvent += (_, _) => _settled = true;
        // With UnsyncedEvents the callbacks run without anyone calling PollEvents, which is why
        // waiting on the flag is enough.
        _manager = new NetManager(listener) { UnsyncedEvents = true, IPv6Enabled = false, ChannelsCount = NetworkSettings.ChannelCount };
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), payload);
    }

    public bool Connected { get; private set; }

    public void WaitUntilSettled() => Assert.True(SpinWait.SpinUntil(() => _settled, ScriptedClient.Timeout), "The connection attempt never settled.");

    public void Dispose() => _manager.Stop();
}
