using System.Diagnostics;
using Korvalin.Engine.Objects;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib.Rendering;

/// <summary>
/// What a frame of the window costs: frames per second, milliseconds of simulation (input and the host's tick)
/// and of drawing (the world, the UI and the hand-over to the GPU), averaged over the last second. F3 shows
/// them in the window's corner; with <see cref="LogEverySecond"/> they also go to the log once a second.
/// Drawing runs until the frame is handed over, so with a frame cap it includes the wait for the next frame:
/// measure uncapped.
/// </summary>
public sealed class FrameStats
{
    public const string LogPrefix = "[Bench] ";

    private const double WindowSeconds = 1.0;

    private readonly long[] _marks = new long[3];
    private double _windowStart = -1;
    private int _frames;
    private double _simulation;
    private double _drawing;

    /// <summary>Whether the read-out is drawn; F3 switches it.</summary>
    public bool Visible { get; set; }

    /// <summary>Whether each second's averages are also written to the log.</summary>
    public bool LogEverySecond { get; set; }

    public double FramesPerSecond { get; private set; }

    public double SimulationMilliseconds { get; private set; }

    public double DrawMilliseconds { get; private set; }

    /// <summary>The read-out as it is drawn and logged.</summary>
    public string Text => $"{FramesPerSecond:F1} fps  sim {SimulationMilliseconds:F2} ms  draw {DrawMilliseconds:F2} ms";

    internal void BeginSimulation() => _marks[0] = Stopwatch.GetTimestamp();

    internal void BeginDrawing() => _marks[1] = Stopwatch.GetTimestamp();

    internal void EndFrame(Host host)
    {
        _marks[2] = Stopwatch.GetTimestamp();
        _simulation += Stopwatch.GetElapsedTime(_marks[0], _marks[1]).TotalMilliseconds;
        _drawing += Stopwatch.GetElapsedTime(_marks[1], _marks[2]).TotalMilliseconds;
        _frames++;
        var now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        if (_windowStart < 0) _windowStart = now;
        var elapsed = now - _windowStart;
        if (elapsed < WindowSeconds) return;
        FramesPerSecond = _frames / elapsed;
        SimulationMilliseconds = _simulation / _frames;
        DrawMilliseconds = _drawing / _frames;
        _windowStart = now;
        _frames = 0;
        _simulation = 0;
        _drawing = 0;
        if (LogEverySecond) host.Log.Info(LogPrefix + Text);
    }

    /// <summary>Reads F3 and draws the read-out over everything else.</summary>
    internal void Draw()
    {
        if (RL.IsKeyPressed(KeyboardKey.F3)) Visible = !Visible;
        if (!Visible) return;
        var text = FramesPerSecond > 0 ? Text : "measuring...";
        const int size = 18;
        // The bottom right corner: the flight panels hold the other corners and the top middle.
        var width = RL.MeasureText(text, size) + 16;
        var x = RL.GetScreenWidth() - width - 6;
        var y = RL.GetScreenHeight() - size - 18;
        RL.DrawRectangle(x, y, width, size + 12, new Color(0, 0, 0, 170));
        RL.DrawText(text, x + 8, y + 6, size, new Color(140, 255, 160, 255));
    }
}
