/*
 * Steps through the smoke list as a small state machine polled once per frame. BeforeFrame fits
 * GameWindow.Run: true lets the next frame run, false ends the loop. Next begins a step and resets
 * the per-step state, and BeforeFrame then waits for time, scene, gestures and condition before it
 * queues a picture. Error messages in the host's log are gathered from construction on, and
 * Finish, called after the loop, turns them into the exit code.
 */
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// Runs the smoke steps one after another inside the window's frame loop, saves their pictures, and fails when
/// any error is logged, a step times out or a picture is missing.
/// </summary>
public sealed class SmokeTour
{
    private readonly Host _host;
    private readonly IReadOnlyList<SmokeStep> _steps;
    private readonly string _folder;
    private readonly SmokeContext _context;
    private readonly List<string> _expected = [];
    private readonly List<string> _errors = [];
    /// <summary>
    /// -1 means no step has begun, so the first BeforeFrame call starts step 0.
    /// </summary>
    private int _index = -1;
    private float _stepStart;
    private Phase _phase;

    private enum Phase
    {
        Running,
        Capturing,
        Captured,
    }

    public SmokeTour(Host host, GameWindow window, IReadOnlyList<SmokeStep> steps, string screenshotFolder)
    {
        _host = host;
        _steps = steps;
        _folder = screenshotFolder;
        _context = new SmokeContext(host, window, screenshotFolder);
        host.Log.MessageLogged += OnLog;
    }

    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Called before every frame; false when the tour is over.</summary>
    public bool BeforeFrame()
    {
        var now = _host.Clock.UnscaledTime;
        if (_index < 0) return Next(now);
        var step = _steps[_index];
        _context.StepTime = now - _stepStart;
        switch (_phase)
        {
            case Phase.Running:
                // The timeout comes on top of the step's own duration: with the defaults of 2 and
                // 20 the step fails after 22 seconds. The logged error reaches OnLog, and the tour
                // carries on with the next step.
                if (_context.StepTime > step.Seconds + step.TimeoutSeconds)
                {
                    _host.Log.Error($"[Smoke] Step '{step.Name}' did not get ready within {step.TimeoutSeconds} s.");
                    return Next(now);
                }
                // IsReady comes last, so ReadyWhen is not asked before the minimum time, the scene
                // load and the gestures are done.
                if (_context.StepTime < step.Seconds || !Settled() || _context.PendingGestures > 0 || !IsReady(step)) return true;
                if (step.Screenshot is null) return Next(now);
                var path = Path.Combine(_folder, step.Screenshot + ".png");
                _expected.Add(path);
                // This only queues the path. The frame that runs after this return draws and
                // writes the picture, so the next step must not begin before the following call.
                _context.Window.SaveScreenshot(path);
                _phase = Phase.Capturing;
                return true;
            case Phase.Capturing:
                // The picture is taken at the end of the frame that was just drawn.
                _phase = Phase.Captured;
                return Next(now);
            default:
                return Next(now);
        }
    }

    private bool Settled() => !_host.Scenes.IsLoading && _host.Scenes.FadeAlpha <= 0;

    /// <summary>
    /// A condition that throws counts as ready, so the step moves on instead of logging the same
    /// exception every frame until the timeout.
    /// </summary>
    private bool IsReady(SmokeStep step)
    {
        if (step.ReadyWhen is null) return true;
        using (_host.Enter())
        {
            try
            {
                return step.ReadyWhen(_context);
            }
            catch (Exception e)
            {
                _host.Log.Exception(e);
                return true;
            }
        }
    }

    private bool Next(float now)
    {
        _index++;
        _phase = Phase.Running;
        _stepStart = now;
        // Cleared before Begin, which may add its own gestures; a count left by a timed-out step
        // would hold this one up.
        _context.PendingGestures = 0;
        // The index stays at the step count here, which is how Finish recognises a completed tour.
        if (_index >= _steps.Count) return false;
        var step = _steps[_index];
        _host.Log.Info($"[Smoke] Step {_index + 1}/{_steps.Count}: {step.Name}");
        using (_host.Enter())
        {
            try
            {
                step.Begin(_context);
            }
            catch (Exception e)
            {
                _host.Log.Exception(e);
            }
        }
        return true;
    }

    /// <summary>Checks the pictures and returns the process exit code.</summary>
    public int Finish()
    {
        _host.Log.MessageLogged -= OnLog;
        if (_index < _steps.Count) _errors.Add($"[Smoke] The window closed during step {_index + 1}.");
        // An empty file counts as missing. Steps that timed out never added a path, so they are
        // reported once, by their timeout.
        foreach (var path in _expected)
            if (!File.Exists(path) || new FileInfo(path).Length == 0) _errors.Add($"[Smoke] Missing screenshot {path}.");
        if (_errors.Count == 0)
        {
            Console.Error.WriteLine($"[Smoke] Passed: {_steps.Count} steps, {_expected.Count} screenshots in {_folder}.");
            return 0;
        }
        Console.Error.WriteLine($"[Smoke] Failed with {_errors.Count} error(s):");
        foreach (var e in _errors) Console.Error.WriteLine("  " + e);
        return 1;
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error) _errors.Add(entry.Message);
    }
}
