using System.Net.Sockets;
using System.Text;

namespace Korvalin.Server.Cli;

/// <summary>
/// Tells a service manager that started the program with Type=notify (it sets NOTIFY_SOCKET) when the servers
/// are ready and when they begin to stop. Without that variable, or where it cannot be reached, nothing happens.
/// </summary>
internal static class SystemdNotifier
{
    public const string SocketVariable = "NOTIFY_SOCKET";

    /// <summary>Sends one state line ("READY=1", "STOPPING=1"); false when there is no service manager to tell.</summary>
    public static bool Notify(string state, string? socketPath = null)
    {
        socketPath ??= Environment.GetEnvironmentVariable(SocketVariable);
        if (string.IsNullOrEmpty(socketPath) || !OperatingSystem.IsLinux())
        {
            return false;
        }

        // A leading "@" names a socket in the abstract namespace.
        var path = socketPath[0] == '@' ? "\0" + socketPath[1..] : socketPath;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.Send(Encoding.UTF8.GetBytes(state));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
