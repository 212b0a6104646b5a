/*
 * Checks how a host turns frame time into fixed steps, and how its systems take part in them. The
 * clock tests count FixedUpdate calls on a behaviour while frames of a chosen length run. The
 * system test adds a second system from inside the first one's hook and counts the steps each
 * received.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Tests.Hosting;

public class ClockTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// A fixed step is 0.02 seconds, and the remainder is carried between frames. So 4 frames of
    /// 0.05 make 0.2 seconds and 10 steps, while 10 frames of 0.01 make only 5.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 4, 10)]
    [InlineData(0.01f, 10, 5)]
    public void Fixed_steps_follow_the_accumulated_time(float frame, int frames, int expectedSteps)
    {
        using var host = new HeadlessHost { FrameSeconds = frame };
        var c = host.Run(() => new GameObject("c").AddComponent<FixedCounter>());
        host.RunFrames(frames);
        Assert.Equal(expectedSteps, c.Steps);
    }

    [Fact]
    public void A_paused_clock_takes_no_fixed_steps()
    {
        using var host = new HeadlessHost();
        var c = host.Run(() => new GameObject("c").AddComponent<FixedCounter>());
        // A time scale of 0 stops the fixed steps but not the unscaled time, which still passes.
        host.Clock.TimeScale = 0;
        host.RunSeconds(1);
        Assert.Equal(0, c.Steps);
        Assert.True(host.Clock.UnscaledTime > 0.99f);
    }

    [Fact]
    public void A_huge_frame_is_capped()
    {
        using var host = new HeadlessHost { FrameSeconds = 10f };
        var c = host.Run(() => new GameObject("c").AddComponent<FixedCounter>());
        host.RunFrames(1);
        // Uncapped, 10 seconds would give 500 steps. 16 or 17 steps correspond to about a third of
        // a second.
        Assert.InRange(c.Steps, 16, 17);
    }
}

public class HostSystemTests
{
    /// <summary>
    /// Adds a Late system from inside its own FixedStep, and only while none exists, so the list of
    /// systems changes while it is in use.
    /// </summary>
    private sealed class Spawner(Host host) : IHostSystem
    {
        public int Order => 0;

        public int Steps;

        public void FixedStep()
        {
            Steps++;
            if (host.GetSystem<Late>() is null) host.AddSystem(new Late());
        }
    }

    private sealed class Late : IHostSystem
    {
        public int Order => -1;

        public int Steps;

        public void FixedStep() => Steps++;
    }

    [Fact]
    public void A_system_added_during_another_systems_hook_joins_without_breaking_the_frame()
    {
        using var host = new HeadlessHost();
        var spawner = host.AddSystem(new Spawner(host));
        host.RunFixedSteps(3);
        Assert.Empty(host.Errors);
        Assert.Equal(3, spawner.Steps);
        // Late is added during the first of three steps and takes part from the second, hence 2.
        Assert.Equal(2, host.GetSystem<Late>()!.Steps);
    }
}
