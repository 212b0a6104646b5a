/*
 * Checks when behaviours receive their callbacks and what destroying, disabling or failing does to
 * the others. The tests create objects inside host.Run, since the static object calls act on the
 * host that is running, then advance whole frames and inspect what small recording behaviours
 * noted. Awake and OnEnable come at creation, Start waits for the first frame, and an ordinary
 * Destroy waits for the end of a frame. Later tests change the set of behaviours during or between
 * update passes, and run two hosts in parallel.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Timing;

namespace Korvalin.Engine.Tests.Objects;

public class LifecycleTests
{
    /// <summary>
    /// Writes down each callback by name, so a test can compare the whole sequence, including calls
    /// that should not have happened.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_behaviour_goes_through_its_phases_in_order()
    {
        using var host = new HeadlessHost();
        var r = host.Run(() => new GameObject("a").AddComponent<Recorder>());
        // Both calls have been made before any frame has run; Start has not.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);

        host.RunFixedSteps(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], r.Calls);

        host.Run(() => EngineObject.Destroy(r.GameObject));
        // Destroy has only marked the object. It takes the next frame to carry it out.
        Assert.False(r.IsDestroyed);
        host.RunFixedSteps(1);
        Assert.True(r.IsDestroyed);
        // OnDisable precedes OnDestroy even when the object is destroyed while still enabled.
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls[^2..]);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_without_a_second_awake()
    {
        using var host = new HeadlessHost();
        var (parent, child) = host.Run(() =>
        {
            var p = new GameObject("p");
            var c = new GameObject("c").AddComponent<Recorder>();
            // The recorder is on the child, so what it notes comes only from its parent's state.
            c.Transform.SetParent(p.Transform);
            return (p, c);
        });
        host.RunFrames(1);
        // Drops the calls of creation and the first frame, so a second Awake would be visible
        // below.
        child.Calls.Clear();

        host.Run(() => parent.SetActive(false));
        host.RunFrames(2);
        // Two frames pass while the parent is inactive, and no update reaches the child.
        Assert.Equal(["OnDisable"], child.Calls);
        Assert.False(child.GameObject.ActiveInHierarchy);

        host.Run(() => parent.SetActive(true));
        host.RunFrames(1);
        // Updates resume right after OnEnable, without another Start.
        Assert.Equal(["OnDisable", "OnEnable", "FixedUpdate", "Update", "LateUpdate"], child.Calls.Take(5));
        Assert.DoesNotContain("Awake", child.Calls);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_keep_running()
    {
        using var host = new HeadlessHost();
        var counter = host.Run(() =>
        {
            // The failing behaviour is created first, so its exception comes before the other
            // one's update in each frame.
            new GameObject("bad").AddComponent<Thrower>();
            return new GameObject("good").AddComponent<Counter>();
        });
        host.RunFrames(3);
        Assert.Equal(3, counter.Updates);
        // One error per frame: the behaviour is neither switched off after throwing nor reported
        // only once.
        Assert.Equal(3, host.Errors.Count());
        Assert.Contains("boom", host.Errors.First().Message);
    }

    /// <summary>
    /// Puts both ways of destroying side by side. Until the frame ends, the deferred object is
    /// pending, not destroyed, and can still be found by name.
    /// </summary>
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_destroy_is_not()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            var a = new GameObject("a");
            var b = new GameObject("b");
            EngineObject.Destroy(a);
            EngineObject.DestroyImmediate(b);
            Assert.False(a.IsDestroyed);
            Assert.True(a.IsDestroyPending);
            Assert.True(b.IsDestroyed);
            Assert.NotNull(GameObject.Find("a"));
            Assert.Null(GameObject.Find("b"));
        });
        host.RunFrames(1);
        host.Run(() => Assert.Null(GameObject.Find("a")));
    }

    /// <summary>
    /// Only the parent is passed to Destroy, yet the child is destroyed in the same frame and gets
    /// its OnDestroy.
    /// </summary>
    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        using var host = new HeadlessHost();
        var (p, c) = host.Run(() =>
        {
            var p = new GameObject("p");
            var c = new GameObject("c").AddComponent<Recorder>();
            c.Transform.SetParent(p.Transform);
            return (p, c);
        });
        host.Run(() => EngineObject.Destroy(p));
        host.RunFrames(1);
        Assert.True(c.IsDestroyed);
        Assert.Contains("OnDestroy", c.Calls);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates()
    {
        using var host = new HeadlessHost();
        var c = host.Run(() => new GameObject("a").AddComponent<Counter>());
        host.RunFrames(2);
        c.Enabled = false;
        host.RunFrames(2);
        // The count stays at the 2 from before it was disabled.
        Assert.Equal(2, c.Updates);
    }

    /// <summary>
    /// Destroys its victim in the middle of an update pass. The immediate form is needed, as a
    /// deferred one would leave the list intact until the pass is over. Victim is cleared
    /// afterwards so this happens once.
    /// </summary>
    private sealed class Remover : Behaviour
    {
        public Behaviour? Victim;
        public int Updates;

        protected override void Update()
        {
            Updates++;
            if (Victim is { } victim) EngineObject.DestroyImmediate(victim.GameObject);
            Victim = null;
        }
    }

    /// <summary>Overrides every update but takes part only in the late one.</summary>
    private sealed class LateOnly : Behaviour
    {
        public List<string> Calls { get; } = [];

        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        /// <summary>
        /// Keeps only the late phase out of those the type overrides, so the other two overrides
        /// must stay uncalled.
        /// </summary>
        protected override UpdatePhases UsedUpdatePhases(UpdatePhases overridden) => overridden & UpdatePhases.LateUpdate;
    }

    [Fact]
    public void A_behaviour_destroyed_during_an_update_pass_does_not_make_the_next_one_miss_its_update()
    {
        using var host = new HeadlessHost();
        // The victim updates before the one that destroys it, so the list shrinks below the pass.
        var (victim, remover, last) = host.Run(() =>
        {
            var a = new GameObject("a").AddComponent<Remover>();
            var b = new GameObject("b").AddComponent<Remover>();
            var c = new GameObject("c").AddComponent<Remover>();
            return (a, b, c);
        });
        // Gives all three one update first, so the counts below start from 1.
        host.RunFrames(1);
        remover.Victim = victim;

        host.RunFrames(1);

        Assert.True(victim.IsDestroyed);
        Assert.Equal(2, remover.Updates);
        // If removing the first entry shifted the list under the running pass, the last behaviour
        // would be skipped and remain at 1.
        Assert.Equal(2, last.Updates);
        host.RunFrames(3);
        // Three more frames add exactly three, so nothing is missed or updated twice afterwards.
        Assert.Equal(5, last.Updates);
    }

    [Fact]
    public void A_behaviour_takes_part_only_in_the_updates_its_type_keeps()
    {
        using var host = new HeadlessHost();
        var late = host.Run(() => new GameObject("a").AddComponent<LateOnly>());
        host.RunFixedSteps(3);
        Assert.Equal(["LateUpdate", "LateUpdate", "LateUpdate"], late.Calls);
    }

    /// <summary>
    /// Removes many behaviours and adds one between two frames, then checks that updates still run
    /// in order of creation.
    /// </summary>
    [Fact]
    public void Many_behaviours_destroyed_and_made_between_frames_keep_their_order_of_updates()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        var all = host.Run(() => Enumerable.Range(0, 200).Select(i => new GameObject("n" + i).AddComponent<Named>()).ToList());
        // They all append to one list, so it records the order across objects.
        foreach (var n in all) n.Order = order;
        host.RunFrames(1);
        host.Run(() =>
        {
            // Destroys indexes 0, 3, 6 up to 198, which is 67 of the 200. With the new one, 134
            // remain.
            for (var i = 0; i < all.Count; i += 3) EngineObject.DestroyImmediate(all[i].GameObject);
            var late = new GameObject("late").AddComponent<Named>();
            late.Order = order;
            all.Add(late);
        });
        // Forgets the first frame's names, so only the order after the changes is compared.
        order.Clear();
        host.RunFrames(1);
        // The list named all is in creation order with the newcomer at its end, so its survivors
        // give the expected sequence.
        Assert.Equal(all.Where(n => !n.IsDestroyed).Select(n => n.GameObject.Name), order);
    }

    /// <summary>
    /// Order is null until a test sets it, and updates before that record nothing.
    /// </summary>
    private sealed class Named : Behaviour
    {
        public List<string>? Order;

        protected override void Update() => Order?.Add(GameObject.Name);
    }

    /// <summary>
    /// Runs two hosts on separate tasks at once; objects, clocks and time scales must stay with
    /// their own host even though they are reached through static members.
    /// </summary>
    [Fact]
    public async Task Two_hosts_run_side_by_side_without_sharing_state()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        a.Run(() => new GameObject("only-in-a"));
        // Time is static, but set inside b.Run it changes only b's clock.
        b.Run(() => Time.TimeScale = 0.5f);
        var ct = TestContext.Current.CancellationToken;
        var ta = Task.Run(() => { for (var i = 0; i < 200; i++) a.RunFixedSteps(1); }, ct);
        var tb = Task.Run(() => { for (var i = 0; i < 100; i++) b.RunFixedSteps(1); }, ct);
        await Task.WhenAll(ta, tb);

        Assert.Equal(200, a.Clock.FixedStepCount);
        // Each of the 100 rounds advances b by half a fixed step at this scale, so 50 steps are
        // taken.
        Assert.Equal(50, b.Clock.FixedStepCount);
        Assert.NotNull(a.Run(() => GameObject.Find("only-in-a")));
        Assert.Null(b.Run(() => GameObject.Find("only-in-a")));
        Assert.Equal(1f, a.Clock.TimeScale);
    }
}
