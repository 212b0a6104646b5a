/*
 * Checks that LocalServers still starts when another listener holds the preferred master port. The
 * test occupies that port itself, starts the servers on a temporary data folder, then checks the
 * port chosen, that the master answers there, and the log.
 */
using System.Net;
using System.Net.Sockets;
using Korvalin.Desktop;
using Korvalin.Engine.Diagnostics;
using Korvalin.Server;

namespace Korvalin.Desktop.Tests;

public sealed class LocalServersTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("korvalin-local-");

    /// <summary>
    /// Runs after the test method, when the servers using the folder have already been disposed.
    /// </summary>
    public void Dispose() => _data.Delete(true);

    [Fact]
    public async Task When_something_else_holds_the_master_port_the_servers_start_on_free_ports()
    {
        using var squatter = new TcpListener(IPAddress.Loopback, LocalServers.MasterPort);
        try
        {
            squatter.Start();
        }
        catch (SocketException)
        {
            // Start throws when the port is already bound; the test cannot set up its own conflict
            // then.
            Assert.Skip("the master port is in use on this machine");
        }

        var log = new Logger();
        // Declared after the squatter, so disposed before it: the port stays held for the servers'
        // whole life.
        await using var servers = LocalServers.StartIfNeeded(_data.FullName, _data.FullName, log, null);

        Assert.NotNull(servers);
        Assert.NotEqual(LocalServers.MasterPort, servers.MasterPort);
        Assert.True(await EmbeddedServers.IsMasterAnsweringAsync(servers.MasterUrl, TimeSpan.FromSeconds(5), TestContext.Current.CancellationToken));
        Assert.Contains(log.Recent, e => e.Message.Contains("free ports", StringComparison.Ordinal));
    }
}
