/*
 * Checks both outcomes of SystemdNotifier.Notify: a Unix datagram socket bound by the test plays
 * the service manager and must receive the exact text, and a call without a reachable socket must
 * return false rather than throw.
 */
using System.Net.Sockets;
using System.Text;
using Korvalin.Server.Cli;

namespace Korvalin.Integration.Tests.Operations;

public sealed class SystemdNotifierTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_service_manager_hears_the_state_on_its_socket(bool abstractName)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "Service-manager notification exists on Linux only.");
        var name = "korvalin-notify-" + Guid.NewGuid().ToString("N");
        var path = abstractName ? "@" + name : Path.Combine(Path.GetTempPath(), name);
        using var manager = new Socket(AddressFamily.Unix, SocketType.Dgram, ProtocolType.Unspecified);
        // A leading @ in the path given to Notify stands for the zero byte that begins a Linux
        // abstract socket name, so the test binds to that byte plus the same name.
        manager.Bind(new UnixDomainSocketEndPoint(abstractName ? "\0" + name : path));
        manager.ReceiveTimeout = 5000;
        try
        {
            Assert.True(SystemdNotifier.Notify("READY=1", path));

            var buffer = new byte[64];
            Assert.Equal("READY=1", Encoding.UTF8.GetString(buffer, 0, manager.Receive(buffer)));
        }
        finally
        {
            // An abstract name leaves no file behind; only a bound path has to be deleted.
            if (!abstractName)
            {
                File.Delete(path);
            }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("/nonexistent/korvalin/notify")]
    public void Without_a_service_manager_nothing_happens(string path)
    {
        Assert.False(SystemdNotifier.Notify("READY=1", path.Length == 0 ? null : path));
    }
}
