/*
 * Checks when coroutines and awaited tasks resume, by stepping a headless host a counted number of
 * times and looking at what has been logged. The timings rest on a fixed step of 0.02 seconds, 25
 * to the half second, with each step running one frame. Routines start either through a Runner
 * component, which owns them, or directly on host.Routines without an owner.
 */
using System.Collections;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Routines;
using Korvalin.Engine.Timing;

namespace Korvalin.Engine.Tests.Routines;

public class RoutineTests
{
    private sealed class Runner : Behaviour
    {
        public List<string> Log { get; } = [];

        public IEnumerator Waits()
        {
            // Logged by StartCoroutine itself, since a routine runs up to its first yield before
            // any frame passes.
            Log.Add("start");
            yield return null;
            Log.Add("next frame");
            yield return new WaitForSeconds(0.5f);
            Log.Add("half second");
            // Yielding another routine holds this one until that one ends; it then goes on within
            // the same frame, so the last two entries appear together.
            yield return Nested();
            Log.Add("after nested");
        }

        private IEnumerator Nested()
        {
            yield return new WaitForFrames(2);
            Log.Add("nested");
        }
    }

    [Fact]
    public void Waits_resume_at_the_right_frames_and_times()
    {
        using var host = new HeadlessHost();
        var r = host.Run(() => new GameObject("r").AddComponent<Runner>());
        host.Run(() => r.StartCoroutine(r.Waits()));
        Assert.Equal(["start"], r.Log);
        host.RunFixedSteps(1);
        Assert.Equal(["start", "next frame"], r.Log);
        // 24 steps are 0.48 seconds, just short of the wait, so nothing new may appear; the 25th
        // step completes it.
        host.RunFixedSteps(24);
        Assert.Equal(2, r.Log.Count);
        host.RunFixedSteps(1);
        Assert.Equal("half second", r.Log[^1]);
        host.RunFixedSteps(2);
        Assert.Equal(["start", "next frame", "half second", "nested", "after nested"], r.Log);
    }

    [Fact]
    public void Scaled_waits_stand_still_while_time_is_paused_and_realtime_waits_do_not()
    {
        using var host = new HeadlessHost();
        var done = new List<string>();
        host.Run(() =>
        {
            Time.TimeScale = 0;
            host.Routines.Start(Wait(new WaitForSeconds(0.1f), () => done.Add("scaled")), null);
            host.Routines.Start(Wait(new WaitForSecondsRealtime(0.1f), () => done.Add("real")), null);
        });
        // 20 steps are 0.4 seconds of unscaled time, four times the wait, while scaled time stands
        // at 0.
        host.RunFixedSteps(20);
        Assert.Equal(["real"], done);
    }

    private static IEnumerator Wait(object wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void A_routine_ends_with_its_object()
    {
        using var host = new HeadlessHost();
        var r = host.Run(() => new GameObject("r").AddComponent<Runner>());
        host.Run(() => r.StartCoroutine(r.Waits()));
        host.Run(() => EngineObject.Destroy(r.GameObject));
        // 60 steps go well past the half-second wait, so a routine that outlived its object would
        // have logged more.
        host.RunFixedSteps(60);
        // It still runs in the frame of the request; the removal at the end of that frame ends it.
        Assert.Equal(["start", "next frame"], r.Log);
    }

    [Fact]
    public async Task Awaited_work_resumes_on_the_game_thread_inside_a_frame()
    {
        using var host = new HeadlessHost();
        var tcs = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int? frameSeen = null;
        Task? flow = null;
        host.Run(() =>
        {
            // An await captures the context that is current when it suspends, so the flow must
            // start while the host's is set. It is cleared right after, or the test's own awaits
            // could be queued on the host, which does nothing until frames are run.
            SynchronizationContext.SetSynchronizationContext(host.SyncContext);
            flow = Continue();
            SynchronizationContext.SetSynchronizationContext(null);
        });

        async Task Continue()
        {
            var v = await tcs.Task;
            frameSeen = (int)Host.Current.Clock.FrameCount + v;
        }

        await Task.Run(() => tcs.SetResult(0), TestContext.Current.CancellationToken);
        // The result is set, but the continuation waits in the host's queue until a frame runs it.
        Assert.Null(frameSeen);
        host.RunFrames(3);
        await flow!;
        // The first of the three frames resumed the flow, when the frame count was still 0; the
        // awaited value adds 0.
        Assert.Equal(0, frameSeen);
    }
}
