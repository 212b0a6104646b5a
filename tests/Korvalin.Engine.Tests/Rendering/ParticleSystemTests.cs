/*
 * Checks how a particle system emits, ages, draws and bounds its particles, by running a headless
 * host for a counted number of frames and comparing the outcome with hand-worked numbers. Tests
 * build their effects through Make inside host.Run, advance time with RunFrames, then read
 * ParticleCount, Particles or WorldBounds. A frame lasts an eighth of a second and Make emits 8 a
 * second, so an unchanged effect gains one particle a frame. Some tests read nothing while frames
 * pass, because a system may put off work until it is looked at and must then show the same
 * result.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    // Eighths of a second add up exactly in floating point, so counts are exact.
    private static HeadlessHost MakeHost() => new(new HostOptions { RandomSeed = 7 }) { FrameSeconds = 0.125f };

    /// <summary>
    /// The callback runs after the defaults are set, so a test states only what differs from a
    /// one-second, non-looping effect. Values set there still count although the component is
    /// already added: PlayOnAwake = false set this way does keep an effect from starting.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var ps = new GameObject("Effect").AddComponent<ParticleSystem>();
        // Outlasts the longest run that keeps this value, 20 frames or 2.5 seconds, so in those
        // tests the count is births alone and no deaths blur it.
        ps.StartLifetime = 100;
        ps.RateOverTime = 8;
        ps.Duration = 1;
        ps.Looping = false;
        setup(ps);
        return ps;
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(20, 8)]
    public void A_one_shot_emits_at_its_rate_until_its_duration_ends(int frames, int expected)
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(_ => { }));
        host.RunFrames(frames);
        Assert.Equal(expected, ps.ParticleCount);
        // At 8 frames the clock has reached the duration of 1 second, so emission is already over
        // there, although the 8 particles fly on.
        Assert.Equal(frames < 8, ps.IsEmitting);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_again_when_looping()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p =>
        {
            p.RateOverTime = 0;
            p.Looping = true;
            p.Bursts.Add(new ParticleBurst(0.5f, 5));
            p.Bursts.Add(new ParticleBurst(0, 2) { Cycles = 3, Interval = 0.25f });
        }));
        // One frame passes time 0 but not 0.25, so only the first cycle of the second burst has
        // fired.
        host.RunFrames(1);
        Assert.Equal(2, ps.ParticleCount);
        // Four frames reach 0.5 seconds: the repeating burst has fired at 0, 0.25 and 0.5 with 2
        // each, and the single burst at 0.5 adds its 5, which makes 11.
        host.RunFrames(3);
        Assert.Equal(2 + 2 + 2 + 5, ps.ParticleCount);
        // Eight frames complete the one-second loop, and the burst at time 0 fires again at once
        // for 2 more. The burst at 0.5 is not yet due in the new cycle.
        host.RunFrames(4);
        Assert.Equal(11 + 2, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_after_their_lifetime_and_then_the_system_is_not_alive()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p =>
        {
            p.StartLifetime = 0.5f;
            p.Duration = 0.25f;
        }));
        host.RunFrames(2);
        Assert.Equal(2, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        // Five more frames make 0.875 seconds in all. The last birth was at 0.25 and a life is
        // 0.5, so the last particle is gone by 0.75.
        host.RunFrames(5);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_keeps_flying_particles_unless_cleared_and_a_paused_clock_emits_nothing()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p => p.Looping = true));
        host.RunFrames(3);
        // Ten frames with a running clock would have brought the count to 13; with a time scale of
        // 0 it has to stay at 3.
        host.Clock.TimeScale = 0;
        host.RunFrames(10);
        Assert.Equal(3, ps.ParticleCount);
        host.Clock.TimeScale = 1;
        ps.Stop();
        // Three frames would add three particles if the looping system still emitted. They also
        // show that a plain Stop leaves the living ones to fly on.
        host.RunFrames(3);
        Assert.Equal(3, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_children_and_max_particles_caps_the_count()
    {
        using var host = MakeHost();
        var (parent, child) = host.Run(() =>
        {
            var p = Make(x => x.PlayOnAwake = false);
            var c = Make(x =>
            {
                x.PlayOnAwake = false;
                // 800 a second is 100 in a single frame, well over the cap of 30, so the count
                // shows the cap and not the rate.
                x.RateOverTime = 800;
                x.MaxParticles = 30;
            });
            c.Transform.SetParent(p.Transform, false);
            return (p, c);
        });
        // Frames run before Play so that an effect that ignored PlayOnAwake would already show
        // particles here.
        host.RunFrames(2);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
        // Only the parent is told to play; the child's 30 particles prove that the call reached
        // it.
        parent.Play();
        host.RunFrames(2);
        Assert.Equal(2, parent.ParticleCount);
        Assert.Equal(30, child.ParticleCount);
        parent.Stop(withChildren: true, clear: true);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_local_ones_move_with_it()
    {
        using var host = MakeHost();
        var (world, local) = host.Run(() =>
        {
            var w = Make(p =>
            {
                p.StartSpeed = 0;
                p.Shape = ParticleShape.Point;
                p.SimulationSpace = SimulationSpace.World;
            });
            var l = Make(p =>
            {
                p.StartSpeed = 0;
                p.Shape = ParticleShape.Point;
            });
            return (w, l);
        });
        host.RunFrames(1);
        host.Run(() =>
        {
            world.Transform.Position = new Vector2(10, 0);
            local.Transform.Position = new Vector2(10, 0);
        });
        // Both read zero after the move for different reasons: world particles are stored in world
        // units and stay put, while local ones are stored relative to the emitter and move only
        // when drawn. The draw list below tells the two apart.
        Assert.Equal(Vector2.Zero, world.Particles[0].Position);
        Assert.Equal(Vector2.Zero, local.Particles[0].Position);
        var list = new DrawList();
        host.Run(() =>
        {
            // Puts the local system after the world one in the draw list, which the vertex indices
            // below rely on: four vertices a quad, so 0 to 3 are the world particle and 4 to 7 the
            // local one.
            local.SortingOrder = 1;
            var cam = CameraTests.MakeCamera(new Vector2(5, 0), 0, 20);
            RenderSystem.Of(Host.Current).BuildDrawList(cam, new Vector2(200, 200), list);
            var unitsToPixels = cam.WorldToPixel(new Vector2(200, 200));
            // First quad: the world particle around x = 0; second: the local one around x = 10.
            var worldCentre = (list.Vertices[0].Position + list.Vertices[2].Position) / 2;
            var localCentre = (list.Vertices[4].Position + list.Vertices[6].Position) / 2;
            Assert.True(Vector2.Distance(worldCentre, Vector2.Transform(Vector2.Zero, unitsToPixels)) < 0.01f);
            Assert.True(Vector2.Distance(localCentre, Vector2.Transform(new Vector2(10, 0), unitsToPixels)) < 0.01f);
        });
    }

    [Fact]
    public void Gravity_pulls_particles_down()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p =>
        {
            p.StartSpeed = 0;
            p.GravityModifier = 1;
            p.SimulationSpace = SimulationSpace.World;
        }));
        host.RunFrames(4);
        // The comparisons are strict, so the particle born in the last frame must have begun to
        // fall as well. With a start speed of 0, gravity is the one thing that moves them.
        foreach (var p in ps.Particles)
            Assert.True(p.Velocity.Y < 0 && p.Position.Y < 0);
    }

    [Fact]
    public void Particles_seen_after_frames_unseen_have_flown_their_whole_age_in_a_straight_line()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p =>
        {
            p.StartSpeed = 2;
            p.Shape = ParticleShape.Point;
            p.RateOverTime = 0;
        }));
        host.Run(() => ps.Emit(1));
        // Taken at age zero, before any frame, as the starting point of the straight line checked
        // below.
        var start = ps.Particles[0];
        // Nothing reads the particles during these six frames, so the read afterwards has to
        // account for all 0.75 seconds at once.
        host.RunFrames(6);

        var p = Assert.Single(ps.Particles.ToArray());
        Assert.Equal(0.75f, p.Age, 1e-5f);
        Assert.Equal(start.Position + (start.Velocity * 0.75f), p.Position);
        Assert.Equal(2, p.Velocity.Length(), 1e-5f);
    }

    [Fact]
    public void An_emitter_at_its_cap_emits_again_once_its_particles_died_unseen()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p =>
        {
            p.Looping = true;
            p.RateOverTime = 80;
            p.StartLifetime = 0.25f;
            p.MaxParticles = 12;
        }));
        // Ten a frame living two frames under a cap of twelve: a frame that starts with ten alive adds two (two live on), and
        // the next (those ten gone) adds ten again. Dead particles left uncounted would stop the emitter for good.
        host.RunFrames(40);
        // Even frames end with 2 alive and odd ones with 10, and 40 is even, so the checks begin
        // at 2. Each pass also reads the count between frames, which must not disturb the rhythm.
        for (var frame = 0; frame < 4; frame++)
        {
            Assert.Equal(frame % 2 == 0 ? 2 : 10, host.Run(() => ps.ParticleCount));
            host.RunFrames(1);
        }
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 0.25f));
    }

    [Fact]
    public void Particle_effects_leave_the_hosts_random_numbers_to_gameplay()
    {
        // Both hosts start from the same seed, so their next numbers agree only if the busy one
        // drew nothing extra. Its random speeds and colours for 50 births a frame would shift the
        // sequence if they came from the host.
        using var quiet = MakeHost();
        using var busy = MakeHost();
        busy.Run(() => Make(p =>
        {
            p.Looping = true;
            p.RateOverTime = 400;
            p.StartSpeed = new FloatRange(1, 3);
            p.StartColor = new ColorRange(Color.White, Color.Black);
        }));
        quiet.RunFrames(5);
        busy.RunFrames(5);
        Assert.Equal(quiet.Random.Next(), busy.Random.Next());
    }

    [Theory]
    [InlineData(SimulationSpace.Local)]
    [InlineData(SimulationSpace.World)]
    public void A_system_is_culled_while_its_particles_are_off_screen(SimulationSpace space)
    {
        using var host = MakeHost();
        var (ps, cam) = host.Run(() =>
        {
            var cam = CameraTests.MakeCamera(Vector2.Zero, 0, 5);
            var ps = Make(p =>
            {
                p.StartSpeed = 0;
                p.StartSize = 2;
                p.SimulationSpace = space;
            });
            ps.Transform.LocalPosition = new Vector2(40, 0);
            return (ps, cam);
        });
        host.RunFrames(2);
        Assert.DoesNotContain(ps, Visible(host, cam));

        // Moved next to the view: local particles come along, world ones stay where they were emitted.
        host.Run(() => ps.Transform.LocalPosition = new Vector2(9.5f, 0));
        Assert.Equal(space == SimulationSpace.Local, Visible(host, cam).Contains(ps));
    }

    [Fact]
    public void The_bounds_hold_every_particle_square_however_it_is_turned_and_grown()
    {
        using var host = MakeHost();
        var ps = host.Run(() => Make(p =>
        {
            p.StartSpeed = new FloatRange(1, 6);
            p.StartSize = new FloatRange(0.5f, 2);
            p.StartRotation = new FloatRange(0, 360);
            p.ShapeAngle = 180;
            p.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 3));
            p.StartLifetime = 2;
            p.SimulationSpace = SimulationSpace.World;
        }));
        host.RunFrames(6);
        Check();
        // A curve given new keys grows the particles at once: the bounds must grow with them.
        ps.SizeOverLifetime!.Keys = [new Keyframe(0, 1), new Keyframe(1, 9)];
        Check();

        void Check()
        {
            // Read before the particles, so the bounds must be right without a read of Particles
            // having brought the system up to date first.
            var bounds = ps.WorldBounds!.Value;
            Assert.NotEmpty(ps.Particles.ToArray());
            foreach (var p in ps.Particles)
            {
                // Half the diagonal of the square, the farthest a corner gets at any rotation: a
                // size of 2 reaches about 1.41. Testing the two opposite corners of that reach is
                // enough for an upright rectangle.
                var reach = ps.SizeOf(p) / 2 * MathF.Sqrt(2);
                Assert.True(bounds.Contains(p.Position - new Vector2(reach)) && bounds.Contains(p.Position + new Vector2(reach)), $"{p.Position} ± {reach} is outside {bounds}");
            }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void A_flame_seen_after_frames_unseen_shows_the_particles_a_watched_one_has_at_the_same_ages(int frames)
    {
        // A looping flame emits on, and its births may be put off while nobody looks; the one watched every
        // frame is made as it goes. Both must show the same living particles, aged alike, flown alike.
        using var host = MakeHost();
        var (watched, unseen) = host.Run(() =>
        {
            void Flame(ParticleSystem p)
            {
                p.Looping = true;
                // Gives 2.5 births a frame, so the fraction must be carried over from frame to
                // frame. About 12 are alive at once, far below the cap, so the cap plays no part.
                p.RateOverTime = 20;
                p.StartLifetime = 0.6f;
                p.StartSpeed = 3;
                p.ShapeRadius = 0.5f;
                p.MaxParticles = 100;
            }

            return (Make(Flame), Make(Flame));
        });
        for (var frame = 0; frame < frames; frame++)
        {
            host.RunFrames(1);
            // The value is thrown away; the read itself is what makes this system create its
            // particles in this frame, while the other goes unread until the loop is over.
            _ = watched.ParticleCount;
        }

        var bounds = unseen.WorldBounds!.Value;
        var seen = unseen.Particles.ToArray();
        // Ages are compared but positions are not: each particle is instead checked against its
        // own flight below.
        Assert.Equal(Ages(watched.Particles.ToArray()), Ages(seen));
        Assert.NotEmpty(seen);
        foreach (var p in seen)
        {
            Assert.Equal(3, p.Velocity.Length(), 1e-4f);
            // Born on the cone's base line and flown straight since.
            var born = p.Position - (p.Velocity * p.Age);
            Assert.Equal(0, born.Y, 1e-4f);
            Assert.InRange(born.X, -0.5001f, 0.5001f);
            // The bounds given before they were made held them.
            Assert.True(bounds.Contains(p.Position), $"{p.Position} is outside {bounds}");
        }

        // Rounding hides the small differences between ageing in many steps and in one, and
        // sorting makes the order of storage irrelevant.
        static float[] Ages(Particle[] particles) => [.. particles.Select(p => MathF.Round(p.Age, 4)).Order()];
    }

    /// <summary>
    /// Collects with a fixed 160 by 90 view and copies the result into a list while still inside
    /// the host's call.
    /// </summary>
    private static List<Renderer> Visible(HeadlessHost host, Camera cam) =>
        host.Run(() => RenderSystem.Of(Host.Current).CollectVisible(cam, new Vector2(160, 90)).ToList());
}
