using System.Runtime.InteropServices;

namespace Korvalin.Desktop;

/// <summary>
/// Turns SIGINT (Ctrl+C), SIGTERM and SIGHUP into a request to end the game the orderly way: the frame loop stops,
/// the local servers close, preferences are written. A second signal while that runs ends the process at once.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly TaskCompletionSource _requestedTask = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _requested;

    public ShutdownSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform knows every signal; the window's close button still works.
            }
        }
    }

    public bool Requested => Volatile.Read(ref _requested) != 0;

    /// <summary>Completes when the end is asked for.</summary>
    public Task WhenRequested => _requestedTask.Task;

    /// <summary>The signal that asked for the end, for the log.</summary>
    public string? Signal { get; private set; }

    /// <summary>Asks for the end as a signal would.</summary>
    public bool Request(string why)
    {
        if (Interlocked.Exchange(ref _requested, 1) != 0) return false;
        Signal = why;
        _requestedTask.TrySetResult();
        return true;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
        _registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The first signal is ours to handle; leaving a repeated one uncancelled lets the runtime end the process.
        if (Request(context.Signal.ToString())) context.Cancel = true;
    }
}
