/*
 * Measures how far an observer's copy of a flown vehicle strays from the owner's, and prints the
 * figures as Markdown tables on the console. Execute calls Run once per link condition and then,
 * unless told not to, UpRate for each vehicle and path. Both build a fresh server and fresh games,
 * and advance them only through RunUntil and RunFor, which step the games passed to them frame by
 * frame. Run makes a Sampler for each path, and the samplers of one condition share a single
 * Result. Poses are dated on the one Stopwatch the games of a run share.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Rig;
using Korvalin.Server.Game;

namespace Korvalin.Benchmarks.Netcode;

/// <summary>
/// Where another player's vehicle is drawn against where it really is. Two headless games in one process (one clock)
/// join a room of the real game server, each through its own delay and loss link; the owner flies a vehicle of 121
/// blocks at 10 units a second (straight, a circle of radius 20, stop-and-go) and the other game's copy of it is
/// compared, frame by frame, with the owner's pose at the moment the copy's pose stands for. The clients' clocks are
/// set seconds apart, so the copy's timing rests on the clock shared through the server's pings.
/// Run: <c>dotnet run -c Release --project bench/Korvalin.Benchmarks -- netcode [--seconds 10] [--legacy]</c>
/// (<c>--legacy</c>: the owner sends the first version's vehicle state instead of motions; <c>--no-bytes</c>: without the table of bytes).
/// </summary>
internal static class NetcodeBenchmarks
{
    private const double FrameRate = 60;
    /// <summary>
    /// The owner's own arrival counts as the first trial, so Run adds only four joiners.
    /// </summary>
    private const int SpawnTrials = 5;
    /// <summary>
    /// Limits each single wait in RunUntil, not a whole run.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    private static readonly (string Name, LinkProfile Profile)[] Conditions =
    [
        ("loopback", LinkProfile.Loopback),
        ("150 ms round trip ± 20 ms", LinkProfile.RoundTrip(150, 20)),
        ("the same + 5 % loss", LinkProfile.RoundTrip(150, 20, 0.05)),
    ];

    public static int Execute(string[] args)
    {
        var at = Array.IndexOf(args, "--seconds");
        // A trailing --seconds without a value falls back to 10; a value that is not a number
        // makes double.Parse throw.
        var seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 10;
        var legacy = args.Contains("--legacy");
        var big = NetcodeGame.VehicleText(Grid(11, 1));
        Console.WriteLine(legacy ? "Owner sends the first version's vehicle state." : "Owner sends motions.");
        Console.WriteLine($"121-block vehicle, 10 units/s, {seconds:0} s per path (straight, circle r 20, stop-and-go) per condition");
        Console.WriteLine("| condition | pose error p50 / p95 / max (units) | rotation p95 / max (°) | time behind | largest frame jump / beyond motion | spawn shown after (median / max of 5) | up (kB/s) |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        var results = new List<(string Name, Result Result)>();
        foreach (var (name, profile) in Conditions)
        {
            var result = Run(profile, big, seconds, legacy);
            results.Add((name, result));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {name} | {result.Error.P(50):0.00} / {result.Error.P(95):0.00} / {result.Error.Max:0.00} | {result.Rotation.P(95):0.0} / {result.Rotation.Max:0.0} | {result.Behind.P(50) * 1000:0} ms | {result.Jump:0.00} / {result.Beyond:0.00} | {result.Spawns.P(50) * 1000:0} / {result.Spawns.Max * 1000:0} ms | {result.UpKilobytes:0.00} |"));
        }

        Console.WriteLine();
        Console.WriteLine("Pose error p50 / p95 by path (units):");
        Console.WriteLine("| condition | straight | circle | stop-and-go |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var (name, result) in results)
        {
            // The cells follow the numeric order of FlightPath while the header above is fixed
            // text, so a change to the enum must be matched there.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {string.Join(" | ", Enum.GetValues<FlightPath>().Select(p => $"{result.PerPath[p].P(50):0.00} / {result.PerPath[p].P(95):0.00}"))} |"));
        }

        if (args.Contains("--no-bytes")) return 0;
        Console.WriteLine();
        Console.WriteLine("Bytes up, with IP and UDP headers, flying each path on loopback:");
        Console.WriteLine("| vehicle | straight | circle | stop-and-go | parked |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var (name, text) in new[] { ("example \"Korvalin\"", NetcodeGame.ExampleText("Korvalin")), ("25 segments", NetcodeGame.VehicleText(Grid(5, 2))), ("121 blocks", big) })
        {
            var rates = new List<string>();
            // The null entry is the parked column: UpRate then adds no Autopilot.
            foreach (var path in new FlightPath?[] { FlightPath.Straight, FlightPath.Circle, FlightPath.StopAndGo, null })
            {
                // The cap keeps the table bearable: three vehicles by four paths make 12 runs, and
                // at the default 10 s each takes 8 s of settling plus 7 s of counting, about three
                // minutes in all.
                rates.Add(UpRate(text, path, Math.Min(seconds, 7), legacy).ToString("0.00", CultureInfo.InvariantCulture) + " kB/s");
            }

            Console.WriteLine($"| {name} | {string.Join(" | ", rates)} |");
        }

        return 0;
    }

    /// <summary>A square of <paramref name="side"/> × <paramref name="side"/> blocks <paramref name="spacing"/> apart, a core in the middle.</summary>
    private static IEnumerable<(string, float, float)> Grid(int side, int spacing)
    {
        // Needs an odd side for the count to be side × side: 11 gives half = 5 and the eleven
        // values -5 to 5, hence 121 blocks with the core at (0, 0).
        var half = side / 2;
        for (var x = -half; x <= half; x++)
        {
            for (var y = -half; y <= half; y++)
            {
                yield return (x == 0 && y == 0 ? "Core" : "Hull 1x1", x * spacing, y * spacing);
            }
        }
    }

    private static Result Run(LinkProfile profile, string vehicleText, double seconds, bool legacy)
    {
        using var server = new GameServer(new WorldDefinition("Netcode", WorldKind.Room, 4));
        // Port 0 lets the system pick a free port, so server.Port is read only after this call.
        server.Start(IPAddress.Loopback, 0);
        using var ownerLink = new DelayLossLink(server.Port, profile, seed: 11);
        using var observerLink = new DelayLossLink(server.Port, profile, seed: 12);
        var real = Stopwatch.StartNew();
        // With the owner's skew of -1.2 s below, the two clocks stand 4.9 s apart. The observer
        // joins first so that it is already in the room when the owner's arrival is timed.
        using var observer = new NetcodeGame("Observer", observerLink.Port, vehicleText, real, TimeSpan.FromSeconds(3.7), legacyState: false);
        RunUntil(() => observer.IsConnected, "the observer to connect", observer);
        using var owner = new NetcodeGame("Owner", ownerLink.Port, vehicleText, real, TimeSpan.FromSeconds(-1.2), legacy);
        RunUntil(() => owner.IsConnected, "the owner to connect", owner, observer);
        // Taken after the frame in which the connection showed, so the spawn time is only as fine
        // as one frame, about 17 ms.
        var connectedAt = real.Elapsed;
        RunUntil(() => observer.ShownRemote is not null, "the owner's vehicle on the observer", owner, observer);
        var spawn = (real.Elapsed - connectedAt).TotalSeconds;

        // Time for a few pings, so both clocks have their offset to the server's, and for the path's datagram size to be found.
        RunFor(TimeSpan.FromSeconds(8), null, owner, observer);

        var result = new Result();
        result.Spawns.Add(spawn);
        var upBefore = ownerLink.Up.WireBytes;
        var measured = TimeSpan.Zero;
        foreach (var path in Enum.GetValues<FlightPath>())
        {
            var pilot = owner.Host.Run(() => owner.LocalVehicle!.GameObject.AddComponent<Autopilot>());
            pilot.Path = path;
            // A new sampler for each path starts with no history and no last frame, so the change
            // from one path to the next is not counted as a jump.
            var sampler = new Sampler(owner, observer, result);
            // Lets the vehicle get into the new path before its error is sampled.
            RunFor(TimeSpan.FromSeconds(1), null, owner, observer);
            var start = real.Elapsed;
            RunFor(TimeSpan.FromSeconds(seconds), () => sampler.Sample(real.Elapsed.TotalSeconds), owner, observer);
            measured += real.Elapsed - start;
            result.PerPath[path] = sampler.Own;
            // Removed before the next path adds its own Autopilot, so that two never steer the
            // vehicle at once.
            owner.Host.Run(() => Korvalin.Engine.Objects.EngineObject.DestroyImmediate(pilot));
        }

        result.UpKilobytes = (ownerLink.Up.WireBytes - upBefore) / measured.TotalSeconds / 1000;

        // More players join one after another: how soon the observer shows each one's vehicle after its connection.
        for (var i = 1; i < SpawnTrials; i++)
        {
            // Joiners connect through the owner's link, so this loop has to stay after the owner's
            // byte count is read. Each joiner is disposed at the end of its round, before the next
            // one connects.
            using var joiner = new NetcodeGame("Joiner" + i, ownerLink.Port, vehicleText, real, TimeSpan.FromSeconds(i * 0.9), legacy);
            RunUntil(() => joiner.IsConnected, "a joiner to connect", joiner, owner, observer);
            var joined = real.Elapsed;
            // Asks by name, because the owner's vehicle is already shown and ShownRemote could
            // return that at once.
            RunUntil(() => observer.ShownRemoteOf(joiner.Username) is not null, "the joiner's vehicle on the observer", joiner, owner, observer);
            result.Spawns.Add((real.Elapsed - joined).TotalSeconds);
        }

        return result;
    }

    /// <summary>
    /// Only the owner goes through the link; the observer connects straight to the server, which
    /// keeps its traffic out of the count.
    /// </summary>
    private static double UpRate(string vehicleText, FlightPath? path, double seconds, bool legacy)
    {
        using var server = new GameServer(new WorldDefinition("Bytes", WorldKind.Room, 4));
        server.Start(IPAddress.Loopback, 0);
        using var link = new DelayLossLink(server.Port, LinkProfile.Loopback);
        var real = Stopwatch.StartNew();
        using var observer = new NetcodeGame("Observer", server.Port, vehicleText, real, TimeSpan.Zero, legacyState: false);
        RunUntil(() => observer.IsConnected, "the observer to connect", observer);
        using var owner = new NetcodeGame("Owner", link.Port, vehicleText, real, TimeSpan.Zero, legacy);
        RunUntil(() => owner.IsConnected && observer.ShownRemote is not null, "the owner in the room", owner, observer);
        if (path is { } flown) owner.Host.Run(() => owner.LocalVehicle!.GameObject.AddComponent<Autopilot>()).Path = flown;
        // Lets the traffic of joining pass before the first reading of the byte counter.
        RunFor(TimeSpan.FromSeconds(8), null, owner, observer);
        var before = link.Up.WireBytes;
        var start = real.Elapsed;
        RunFor(TimeSpan.FromSeconds(seconds), null, owner, observer);
        return (link.Up.WireBytes - before) / (real.Elapsed - start).TotalSeconds / 1000;
    }

    /// <summary>
    /// Tests the condition before the first frame, so it may return without stepping. Only the
    /// games passed in advance: leave out a connected one and it stands still, and its next Step
    /// makes up at most 0.1 s of the pause.
    /// </summary>
    private static void RunUntil(Func<bool> condition, string what, params NetcodeGame[] games)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Deadline)
            {
                var log = string.Join("\n", games.SelectMany(g => g.Host.LogEntries.TakeLast(8).Select(e => g.Username + ": " + e.Level + " " + e.Message)));
                throw new TimeoutException("Timed out waiting for " + what + ".\n" + log);
            }
            Frame(games);
        }
    }

    /// <summary>
    /// Stops at the first frame end past the duration and so runs slightly over, which is why
    /// callers that need a rate measure the elapsed time themselves.
    /// </summary>
    private static void RunFor(TimeSpan duration, Action? afterFrame, params NetcodeGame[] games)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < duration)
        {
            Frame(games);
            afterFrame?.Invoke();
        }
    }

    // One frame of every game, then a wait for the next frame time, as a game held to the display's rate.
    private static void Frame(NetcodeGame[] games)
    {
        // Taken before the games step, so their work counts towards the 16.7 ms of the frame. If
        // they need longer, there is no wait and the rate drops.
        var start = Stopwatch.GetTimestamp();
        foreach (var game in games) game.Step();
        var frame = TimeSpan.FromSeconds(1 / FrameRate);
        while (Stopwatch.GetElapsedTime(start) < frame)
        {
            // Sleep can overshoot, so the last 2 ms are spun away instead.
            if (frame - Stopwatch.GetElapsedTime(start) > TimeSpan.FromMilliseconds(2)) Thread.Sleep(1);
            else Thread.SpinWait(100);
        }
    }

    /// <summary>Frame samples of the copy against the owner's pose history at the time the copy's pose stands for.</summary>
    private sealed class Sampler(NetcodeGame owner, NetcodeGame observer, Result result)
    {
        /// <summary>
        /// Oldest first, one entry per sampled frame, kept for the whole path.
        /// </summary>
        private readonly List<(double Time, Vector2 Position, float Rotation)> _truth = [];
        private Vector2? _lastShown;

        public Samples Own { get; } = new();
        /// <summary>
        /// Means something only once _lastShown is set; the two are written together.
        /// </summary>
        private Vector2 _lastTruth;

        public void Sample(double realNow)
        {
            var (position, rotation) = owner.Host.Run(() => NetcodeGame.CorePose(owner.LocalVehicle!));
            // The pose belongs to the last fixed step, not to this frame: at 12.000 s with 0.012 s
            // left in the accumulator it is dated 11.988. It is recorded before the early returns
            // below, so the history has no gaps while the copy is missing.
            _truth.Add((realNow - owner.PoseLag, position, rotation));
            if (observer.Host.Run(() => observer.ShownRemote) is not { } copy) return;
            var (shown, shownRotation) = observer.Host.Run(() => NetcodeGame.CorePose(copy));
            var at = realNow - observer.PoseLag;
            // Drops the first frame or so of a path, until the history has two entries and reaches
            // back to this moment.
            if (Truth(at) is not { } truth) return;
            var error = truth.Position - shown;
            result.Error.Add(error.Length());
            Own.Add(error.Length());
            result.Rotation.Add(MathF.Abs(Mathf.DeltaAngle(shownRotation, truth.Rotation)));
            var velocity = Velocity(at);
            // The part of the error along the flight direction, divided by the speed, gives
            // seconds: 1.5 units behind at 10 units/s is 0.15 s, and a copy ahead gives a negative
            // value. Speeds up to 1 unit/s are left out, since dividing by a speed near zero would
            // swamp the figures.
            if (velocity.Length() > 1) result.Behind.Add(Vector2.Dot(error, Vector2.Normalize(velocity)) / velocity.Length());
            if (_lastShown is { } last)
            {
                result.Jump = Math.Max(result.Jump, Vector2.Distance(last, shown));
                // Takes away the owner's own movement between the same two samples: a copy that
                // moves 0.50 while the owner moves 0.17 the same way scores 0.33 here and 0.50 as
                // a jump.
                result.Beyond = Math.Max(result.Beyond, ((shown - last) - (truth.Position - _lastTruth)).Length());
            }

            _lastShown = shown;
            _lastTruth = truth.Position;
        }

        private (Vector2 Position, float Rotation)? Truth(double at)
        {
            // Searches from the newest entry, as the wanted moment lies close to the end.
            for (var i = _truth.Count - 1; i > 0; i--)
            {
                var (t1, p1, r1) = _truth[i];
                var (t0, p0, r0) = _truth[i - 1];
                if (t0 > at) continue;
                // Without a fixed step between two frames their times nearly coincide and may even
                // swap, so this guards the division below.
                if (t1 <= t0) return (p1, r1);
                // For entries at 2.00 and 2.02, a moment of 2.015 gives k = 0.75. A moment past
                // the newest entry is held at that pose, not extrapolated.
                var k = (float)Math.Clamp((at - t0) / (t1 - t0), 0, 1);
                return (Vector2.Lerp(p0, p1, k), r0 + (Mathf.DeltaAngle(r0, r1) * k));
            }

            return null;
        }

        private Vector2 Velocity(double at)
        {
            // Averages over the last 50 ms. Where the history is too short the zero result fails
            // the caller's speed test, so no time behind is recorded.
            if (Truth(at) is not { } now || Truth(at - 0.05) is not { } before) return Vector2.Zero;
            return (now.Position - before.Position) / 0.05f;
        }
    }

    /// <summary>
    /// Gathers one condition over all paths; only PerPath keeps them apart. Times are in seconds
    /// and become milliseconds when printed.
    /// </summary>
    private sealed class Result
    {
        public Samples Error { get; } = new();

        public Samples Rotation { get; } = new();

        public Samples Behind { get; } = new();

        public double Jump { get; set; }

        public double Beyond { get; set; }

        public Samples Spawns { get; } = new();

        public Dictionary<FlightPath, Samples> PerPath { get; } = [];

        public double UpKilobytes { get; set; }
    }

    internal sealed class Samples
    {
        private readonly List<double> _values = [];

        /// <summary>
        /// Max would throw on an empty list, so a figure without samples is NaN and the table still
        /// prints.
        /// </summary>
        public double Max => _values.Count == 0 ? double.NaN : _values.Max();

        public void Add(double value) => _values.Add(value);

        public double P(double percent)
        {
            if (_values.Count == 0) return double.NaN;
            var sorted = _values.Order().ToArray();
            // Picks the nearest rank without interpolating: for five spawns the median is index
            // 0.5 × 4 = 2, the third smallest, and for 600 samples p95 is 0.95 × 599 = 569.05,
            // index 569.
            return sorted[(int)Math.Clamp(Math.Round(percent / 100 * (sorted.Length - 1)), 0, sorted.Length - 1)];
        }
    }
}
