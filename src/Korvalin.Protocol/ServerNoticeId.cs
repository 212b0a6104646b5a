namespace Korvalin.Protocol;

/// <summary>
/// Notices the game server sends on behalf of the transport, which does not tell one client about
/// another. Their identifiers lie far above the game's message identifiers so the two never meet.
/// </summary>
public enum ServerNoticeId : ushort
{
    /// <summary>Another client left: its client id follows. Stands for the transport's client-disconnected notice.</summary>
    ClientDisconnected = 0xFF00,
}
