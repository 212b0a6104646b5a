using System.Collections.Concurrent;
using Korvalin.Engine.Diagnostics;

namespace Korvalin.Engine.Routines;

/// <summary>Continuations posted from any thread run on the game thread during the next frame.</summary>
internal sealed class MainThreadSynchronizationContext(Logger log) : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("Blocking sends to the game thread would deadlock the frame.");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the call; work queued meanwhile waits for the next frame.</summary>
    public void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.Callback(item.State); }
            catch (Exception e) { log.Exception(e); }
        }
    }
}
