namespace Korvalin.Server.Game;

/// <summary>
/// Calls back at a fixed interval. On the system clock it is a thread of its own that sleeps between
/// calls: a thread-pool timer wakes pool workers that then spin looking for more work, which costs far
/// more than the housekeeping itself. Other clocks (a test's fake clock) get a timer of that clock.
/// </summary>
internal sealed class HousekeepingClock : IAsyncDisposable
{
    private readonly ITimer? _timer;
    private readonly Thread? _thread;
    private readonly ManualResetEventSlim _stop = new();

    public HousekeepingClock(TimeProvider time, TimeSpan interval, Action callback, string name)
    {
        if (time != TimeProvider.System)
        {
            _timer = time.CreateTimer(_ => callback(), null, interval, interval);
            return;
        }

        _thread = new Thread(() =>
        {
            while (!_stop.Wait(interval))
            {
                callback();
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        _thread.Start();
    }

    public async ValueTask DisposeAsync()
    {
        if (_timer is not null)
        {
            await _timer.DisposeAsync().ConfigureAwait(false);
        }

        _stop.Set();
        if (_thread is not null && _thread != Thread.CurrentThread)
        {
            _thread.Join();
        }

        _stop.Dispose();
    }
}
