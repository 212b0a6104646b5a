/*
 * Forwards each member to the clock of whichever host is current at the moment of the call;
 * nothing is cached here.
 */
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Timing;

/// <summary>The current host's clock, for code that reads time the usual way.</summary>
public static class Time
{
    private static GameClock Clock => Host.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;

    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    /// <summary>
    /// Inside a fixed step this is the fixed time, otherwise the scaled time.
    /// </summary>
    public static float Now => Clock.Time;

    public static float UnscaledTime => Clock.UnscaledTime;

    public static long FrameCount => Clock.FrameCount;
}
