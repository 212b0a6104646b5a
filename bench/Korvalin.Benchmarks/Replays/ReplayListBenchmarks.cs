using BenchmarkDotNet.Attributes;
using Korvalin.Game.Network.Replays;
using Korvalin.Protocol;

namespace Korvalin.Benchmarks.Replays;

/// <summary>
/// What the replay list costs per file: the summary (header, record count, length, pilots; payloads skipped) of a
/// ten-minute room of four pilots sending motions 25 times a second, against reading the whole file as Watch does.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class ReplayListBenchmarks
{
    private const int Pilots = 4;
    private const int Seconds = 600;
    private const int MotionsPerSecond = 25;

    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "korvalin-bench-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        using var writer = new BinaryWriter(File.Create(_path));
        ReplayFile.WriteHeader(writer, new ReplayHeader(NetworkSettings.ProtocolVersion, "1.0.0", "Bench room", "Ada", 1, 0, DateTime.UtcNow));
        var motion = new byte[120];
        new Random(1).NextBytes(motion);
        for (ushort p = 1; p <= Pilots; p++)
        {
            var joined = ServerMessages.PlayerJoined(p, "Pilot" + p);
            ReplayFile.WriteRecord(writer, new ReplayRecord(0, joined.Id!.Value, joined.SendMode, joined.Payload.ToArray()));
        }

        for (var tick = 1; tick <= Seconds * MotionsPerSecond; tick++)
        {
            for (ushort p = 1; p <= Pilots; p++)
            {
                ReplayFile.WriteRecord(writer, new ReplayRecord(tick / (double)MotionsPerSecond, (ushort)ServerToClientMessageId.SyncMotion, MessageSendMode.Unreliable, motion));
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public int WholeFile()
    {
        using var stream = File.OpenRead(_path);
        return ReplayFile.Read(stream).Records.Count;
    }

    [Benchmark]
    public int Summary()
    {
        return ReplayLibrary.Inspect(_path).Summary!.Records;
    }
}
