namespace Korvalin.Engine.Timing;

/// <summary>
/// The host's clock. Frames advance by real time (capped), scaled by <see cref="TimeScale"/>;
/// fixed steps of <see cref="FixedDeltaTime"/> are taken from an accumulator of scaled time.
/// </summary>
public sealed class GameClock
{
    private float _frameDelta;
    private float _accumulator;
    private int _forcedSteps;
    private int _forcedLeft;

    /// <summary>Longest frame the simulation catches up on; beyond it time is dropped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float TimeScale
    {
        get;
        set => field = float.IsFinite(value) ? Math.Max(0, value) : 1f;
    } = 1f;

    /// <summary>Scaled frame time; inside a fixed step it is the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * (TimeScale > 0 || _forcedLeft > 0 ? 1 : 0) : _frameDelta * TimeScale;

    /// <summary>
    /// Runs <paramref name="steps"/> more fixed steps in the next frame, even while the time scale is 0: a paused
    /// simulation can be advanced step by step. Frame time (and with it the scaled time) does not move.
    /// </summary>
    public void StepFixed(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        _forcedSteps += steps;
    }

    public float UnscaledDeltaTime => _frameDelta;

    /// <summary>Scaled seconds since start (the fixed time inside a fixed step).</summary>
    public float Time => InFixedStep ? FixedTime : ScaledTime;

    public float ScaledTime { get; private set; }

    public float UnscaledTime { get; private set; }

    public float FixedTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    /// <summary>True between the start and the end of a frame.</summary>
    public bool InFrame { get; private set; }


    internal void BeginFrame(float realDelta)
    {
        InFrame = true;
        if (!float.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        _frameDelta = Math.Min(realDelta, MaximumDeltaTime);
        UnscaledTime += _frameDelta;
        ScaledTime += _frameDelta * TimeScale;
        _accumulator += _frameDelta * TimeScale;
    }

    /// <summary>How many fixed steps this frame runs; the rest stays in the accumulator.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0) return 0;
        // A small tolerance keeps frames of exactly one step from drifting by rounding.
        var steps = (int)MathF.Floor((_accumulator + (FixedDeltaTime * 1e-4f)) / FixedDeltaTime);
        _accumulator -= steps * FixedDeltaTime;
        if (_accumulator < 0) _accumulator = 0;

        // Forced steps run last, after the ones time brought.
        _forcedLeft = _forcedSteps;
        _forcedSteps = 0;
        return steps + _forcedLeft;
    }

    internal void EndFixedStep()
    {
        if (_forcedLeft > 0 && TimeScale <= 0) _forcedLeft--;
        FixedStepCount++;
        FixedTime = FixedStepCount * FixedDeltaTime;
    }

    internal void EndFrame()
    {
        FrameCount++;
        InFrame = false;
    }
}
