using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Hosting;

/// <summary>
/// A host without a window, driven by the caller: tests build a scene, then step frames or fixed steps
/// and read what happened (log, played sounds, object state). Nothing here waits on a real clock.
/// </summary>
public class HeadlessHost : Host
{
    private readonly List<LogEntry> _log = [];

    public HeadlessHost(HostOptions? options = null)
        : base(options)
    {
        Script = new ScriptedInput(Input);
        _log.AddRange(Log.Recent);
        Log.MessageLogged += _log.Add;
    }

    /// <summary>Length of one frame in <see cref="RunFrames"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public ScriptedInput Script { get; }

    /// <summary>Every log entry since the host was made (the logger itself keeps only recent ones).</summary>
    public IReadOnlyList<LogEntry> LogEntries => _log;

    public IEnumerable<LogEntry> Warnings => _log.Where(e => e.Level == LogLevel.Warning);

    public IEnumerable<LogEntry> Errors => _log.Where(e => e.Level == LogLevel.Error);

    public void RunFrames(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Step(FrameSeconds);
    }

    /// <summary>Runs frames exactly one fixed step long, so each frame takes one fixed step.</summary>
    public void RunFixedSteps(int steps = 1)
    {
        for (var i = 0; i < steps; i++) Step(Clock.FixedDeltaTime);
    }

    /// <summary>Runs about <paramref name="seconds"/> of game time in fixed-step-length frames.</summary>
    public void RunSeconds(float seconds) => RunFixedSteps((int)MathF.Round(seconds / Clock.FixedDeltaTime));

    /// <summary>Runs frames until the condition holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            using (Enter())
                if (condition()) return true;
            Step(FrameSeconds);
        }
        using (Enter())
            return condition();
    }

    /// <summary>Runs code with this host current (for building scenes between steps).</summary>
    public void Run(Action action)
    {
        using (Enter()) action();
    }

    public T Run<T>(Func<T> func)
    {
        using (Enter()) return func();
    }

    private void Step(float seconds)
    {
        Script.BeforeFrame();
        Tick(seconds);
    }
}
