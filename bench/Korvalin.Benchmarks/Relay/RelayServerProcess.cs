using System.Diagnostics;
using System.Globalization;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// A relay server (the game server or the raw relay) started as a child process of this benchmark
/// program, so that its CPU time can be read apart from the clients'. Reusable by any measurement
/// that compares the game server with the raw relay under the same traffic.
/// </summary>
internal sealed class RelayServerProcess : IDisposable
{
    private readonly Process _process;

    private RelayServerProcess(Process process, IReadOnlyList<int> ports)
    {
        _process = process;
        Ports = ports;
    }

    public IReadOnlyList<int> Ports { get; }

    /// <summary>CPU time the server process has used so far, all its threads together.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    public int Threads
    {
        get
        {
            _process.Refresh();
            return _process.Threads.Count;
        }
    }

    /// <summary>The server's memory figures so far: bytes allocated, collections of each generation, and time paused.</summary>
    public MemoryStats Memory()
    {
        _process.StandardInput.WriteLine(RelayServerChild.StatsRequest);
        _process.StandardInput.Flush();
        string? line;
        while ((line = _process.StandardOutput.ReadLine()) is not null && !line.StartsWith("STATS ", StringComparison.Ordinal))
        {
        }

        if (line is null)
        {
            throw new InvalidOperationException("The relay server ended before it gave its figures.");
        }

        var parts = line.Split(' ');
        return new MemoryStats(
            long.Parse(parts[1], CultureInfo.InvariantCulture),
            int.Parse(parts[2], CultureInfo.InvariantCulture),
            TimeSpan.FromMilliseconds(double.Parse(parts[5], CultureInfo.InvariantCulture)));
    }

    /// <param name="kind">"game" for the game server, "raw" for the library alone.</param>
    public static RelayServerProcess Start(string kind, int rooms, int players, params string[] extra)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("The benchmark program's path is unknown.");
        var start = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(RelayServerProcess).Assembly.Location);
        }

        foreach (var arg in new[] { RelayServerChild.Command, "--kind", kind, "--rooms", Text(rooms), "--players", Text(players) }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("The relay server did not start.");
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null && !line.StartsWith("PORTS ", StringComparison.Ordinal))
        {
        }

        if (line is null)
        {
            throw new InvalidOperationException("The relay server ended before it named its ports.");
        }

        var ports = line["PORTS ".Length..].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new RelayServerProcess(process, ports);
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            _process.Dispose();
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
