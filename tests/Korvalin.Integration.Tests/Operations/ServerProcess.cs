using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Korvalin.Integration.Tests.Operations;

/// <summary>
/// One korvalin-server process, started as an operator would start it, with its output kept so a test can wait for
/// a line and show the whole log when something fails. Disposing ends the process.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly Lock _gate = new();

    private ServerProcess(string name, Process process)
    {
        Name = name;
        _process = process;
    }

    public string Name { get; }

    public static ServerProcess Start(string name, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "korvalin-server.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (key, value) in environment)
        {
            start.Environment[key] = value;
        }

        var process = new Process { StartInfo = start };
        var server = new ServerProcess(name, process);
        process.OutputDataReceived += (_, line) => server.Keep(line.Data);
        process.ErrorDataReceived += (_, line) => server.Keep(line.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return server;
    }

    // Ports below the kernel's ephemeral range (32768 and up on Linux): a port the kernel handed out once as free
    // can be given again at any moment as the source port of some other test's outgoing connection, and then the
    // server started on it fails to bind. Ports here are only taken by explicit binds.
    private const int FirstPort = 22000;
    private const int LastPort = 32000;

    /// <summary>A TCP port free on the address right now, outside the range the kernel picks outgoing ports from.</summary>
    public static int FreeTcpPort(IPAddress address)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var port = Random.Shared.Next(FirstPort, LastPort);
            try
            {
                using var listener = new TcpListener(address, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }

        throw new InvalidOperationException("No free TCP port.");
    }

    /// <summary>The first of <paramref name="count"/> consecutive UDP ports free on the address right now.</summary>
    public static int FreeUdpPorts(IPAddress address, int count)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var first = Random.Shared.Next(FirstPort, LastPort - count);
            var sockets = new List<UdpClient>();
            try
            {
                for (var port = first; port < first + count; port++)
                {
                    sockets.Add(new UdpClient(new IPEndPoint(address, port)));
                }

                return first;
            }
            catch (SocketException)
            {
            }
            finally
            {
                sockets.ForEach(s => s.Dispose());
            }
        }

        throw new InvalidOperationException("No free UDP port range.");
    }

    /// <summary>Waits until the process has written a line containing <paramref name="text"/>; fails with its log if it never does.</summary>
    public async Task WaitForLineAsync(string text)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StartTimeout)
        {
            lock (_gate)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return;
                }
            }

            if (_process.HasExited)
            {
                Assert.Fail($"{Name} exited ({_process.ExitCode}) before writing \"{text}\":\n{Log}");
            }

            await Task.Delay(50, TestContext.Current.CancellationToken);
        }

        Assert.Fail($"{Name} did not write \"{text}\" within {StartTimeout.TotalSeconds} s:\n{Log}");
    }

    public string Log
    {
        get
        {
            lock (_gate)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }

        _process.Dispose();
    }

    private void Keep(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            _lines.Add(line);
        }
    }
}
