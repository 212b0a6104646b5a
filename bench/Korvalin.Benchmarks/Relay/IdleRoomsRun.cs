using System.Diagnostics;

namespace Korvalin.Benchmarks.Relay;

/// <summary>
/// What empty rooms cost: a game-server process with many rooms and nobody in them, its CPU time over
/// a quiet stretch as a share of one core. <c>--idle-update-ms 1</c> keeps every room's loop at full
/// speed, as before rooms slept.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- idle [--rooms 100] [--seconds 10] [--idle-update-ms N]</c>.
/// </summary>
internal static class IdleRoomsRun
{
    public const string Command = "idle";

    public static int Execute(string[] args)
    {
        var rooms = Options.Int(args, "--rooms", 100);
        var seconds = Options.Int(args, "--seconds", 10);
        string[] extra = Options.Has(args, "--idle-update-ms") ? ["--idle-update-ms", Options.Text(args, "--idle-update-ms", "500")] : [];
        using var server = RelayServerProcess.Start("game", rooms, 0, extra);
        Thread.Sleep(2000);
        var before = server.CpuTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        var share = (server.CpuTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{rooms} empty rooms: {100 * share:F1} % of one core, {server.Threads} threads");
        return 0;
    }
}
