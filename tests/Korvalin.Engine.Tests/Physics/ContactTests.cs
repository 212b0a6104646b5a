/*
 * Checks the collision and trigger notices that objects receive as bodies meet, rest, part or get
 * destroyed. Most tests use Closing, which sends two bodies at each other and puts a
 * ContactRecorder on the left body and on the right body's block. The host then runs for some
 * simulated time, and the recorders are read afterwards. Changes to the scene go through host.Run.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using static Korvalin.Engine.Tests.Physics.PhysicsScene;

namespace Korvalin.Engine.Tests.Physics;

public class ContactTests
{
    /// <summary>Two bodies, each a body object with a block child, closing at <paramref name="speed"/> each.</summary>
    private static (Rigidbody2D Left, Rigidbody2D Right, ContactRecorder OnLeftBody, ContactRecorder OnRightBlock) Closing(HeadlessHost host, float speed) =>
        host.Run(() =>
        {
            var left = Body(new Vector2(-2, 0), name: "left");
            Block(left.Transform, Vector2.Zero);
            var right = Body(new Vector2(2, 0), name: "right");
            var rightBlock = Block(right.Transform, Vector2.Zero);
            left.Velocity = new Vector2(speed, 0);
            right.Velocity = new Vector2(-speed, 0);
            // One recorder sits on a body object and the other on a block child, so both places
            // are shown to receive notices.
            return (left, right, left.GameObject.AddComponent<ContactRecorder>(), rightBlock.GameObject.AddComponent<ContactRecorder>());
        });

    [Theory]
    [InlineData(5f)]
    [InlineData(2f)]
    public void A_collision_notice_carries_the_relative_speed_and_starts_only_once(float speed)
    {
        using var host = new HeadlessHost();
        var (left, right, onLeft, onRight) = Closing(host, speed);
        host.RunSeconds(3);

        var hit = Assert.Single(onLeft.Enters);
        // Both bodies bring their own speed, so at 5 each the notice must report 10.
        Assert.Equal(2 * speed, hit.RelativeVelocity.Length(), 0.05f);
        Assert.True(hit.RelativeVelocity.X < 0, "the right body comes at the left one from the right");
        // In a notice, Rigidbody is the body that was hit and OtherRigidbody is the receiver's
        // own.
        Assert.Same(right, hit.Rigidbody);
        Assert.Same(left, hit.OtherRigidbody);
        Assert.True(hit.NormalImpulse > 0);
        // The normal points from the other body towards the receiver: -1 for the left body, and +1
        // for the right one below.
        Assert.Equal(-1f, hit.Normal.X, 1e-3f);
        Assert.Equal(0f, hit.ContactPoint.X, 0.05f);

        var other = Assert.Single(onRight.Enters);
        // The same hit seen from the right: the relative velocity is the other body's minus the
        // receiver's own, speed - (-speed), so its sign flips.
        Assert.Equal(2 * speed, other.RelativeVelocity.X, 0.05f);
        Assert.Equal(1f, other.Normal.X, 1e-3f);
        Assert.True(onLeft.Stays > 0);
        Assert.True(host.Run(() => left.AttachedColliders[0].IsTouching(right.AttachedColliders[0])));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_listener_added_to_a_resting_contact_hears_it_stay_with_its_impulse(bool onTheBody)
    {
        // Nobody listens at first, so the step skips the notice and impulse work; a listener that comes later
        // must still be heard from, with the weight pressing the contact.
        using var host = new HeadlessHost();
        var (body, block) = host.Run(() =>
        {
            World(host).Gravity = new Vector2(0, -10);
            StaticBox(new Vector2(0, -1), new Vector2(10, 1));
            var rb = Body(new Vector2(0, 0.05f));
            // Awake, so the solver keeps working the contact (a sleeping one reports no fresh impulse).
            rb.CanSleep = false;
            return (rb, Block(rb.Transform, Vector2.Zero));
        });
        // Lets the contact form and settle while no recorder exists.
        host.RunSeconds(1);

        var recorder = host.Run(() => (onTheBody ? body.GameObject : block.GameObject).AddComponent<ContactRecorder>());
        host.RunSeconds(0.5f);

        Assert.True(recorder.Stays > 10, $"{recorder.Stays} stay notices");
        Assert.True(recorder.LastStay!.NormalImpulse > 0.1f, $"impulse {recorder.LastStay.NormalImpulse}");
        // The contact began before the recorder was added, so it hears of staying but gets no late
        // enter notice.
        Assert.Empty(recorder.Enters);

        host.Run(() => EngineObject.Destroy(recorder));
        // Gives the destroy a frame to take effect before the count is read; after that the count
        // must stand still.
        host.RunFrames(1);
        var stays = recorder.Stays;
        host.RunSeconds(0.5f);
        Assert.Equal(stays, recorder.Stays);
    }

    [Fact]
    public void Bodies_that_part_raise_an_exit_and_leave_the_contact_lists()
    {
        using var host = new HeadlessHost();
        var (left, right, onLeft, _) = Closing(host, 3f);
        // The bodies start 4 apart and close at 6 per second, so they have met well before the two
        // seconds are up.
        host.RunSeconds(2);
        host.Run(() =>
        {
            left.Velocity = new Vector2(-5, 0);
            right.Velocity = new Vector2(5, 0);
        });
        host.RunSeconds(1);
        Assert.Single(onLeft.Enters);
        Assert.Single(onLeft.Exits);
        var contacts = new List<Collider2D>();
        // The exit notice alone isn't enough: the body's own contact list must be empty as well.
        Assert.Equal(0, left.GetContacts(contacts));
    }

    [Fact]
    public void Triggers_raise_enter_and_exit_on_both_sides_and_do_not_stop_bodies()
    {
        using var host = new HeadlessHost();
        var (rb, zone, onZone, onBody) = host.Run(() =>
        {
            var z = StaticBox(Vector2.Zero, new Vector2(1, 4), trigger: true, name: "zone");
            var b = Body(new Vector2(-3, 0));
            Box(b.GameObject, new Vector2(0.5f, 0.5f));
            b.Velocity = new Vector2(5, 0);
            return (b, z, z.GameObject.AddComponent<ContactRecorder>(), b.GameObject.AddComponent<ContactRecorder>());
        });
        // From x = -3 at speed 5, the body is at -0.5 after half a second, inside the zone. One
        // more second takes it to 4.5, well past it, so the exits must have come by then.
        host.RunSeconds(0.5f);
        Assert.Same(rb.AttachedColliders[0], Assert.Single(onZone.TriggerEnters));
        Assert.Same(zone, Assert.Single(onBody.TriggerEnters));
        Assert.Empty(onZone.TriggerExits);
        host.RunSeconds(1);
        Assert.Single(onZone.TriggerExits);
        Assert.Single(onBody.TriggerExits);
        Assert.Empty(onBody.Enters);
        // An unchanged speed shows that the zone pushed back with no force.
        Assert.Equal(5f, rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void Layers_that_ignore_each_other_pass_through()
    {
        using var host = new HeadlessHost();
        var (left, _, onLeft, _) = host.Run(() =>
        {
            PhysicsWorld.Of(host).IgnoreLayerCollision(8, 9);
            return Closing(host, 3f);
        });
        host.Run(() =>
        {
            // Layers are set after the scene is built but before any time runs, so the bodies
            // haven't met yet.
            left.GameObject.Layer = 8;
            left.AttachedColliders[0].GameObject.Layer = 8;
        });
        var right = host.Run(() => GameObject.Find("right")!);
        // Only the right block gets layer 9, not its body object, so the pair is ignored by the
        // layer of the object holding the collider.
        host.Run(() => right.Transform.GetChild(0).GameObject.Layer = 9);
        host.RunSeconds(2);
        Assert.Empty(onLeft.Enters);
        // Passing x = 2, where the right body started, shows that the left one wasn't stopped;
        // missing notices alone wouldn't prove that.
        Assert.True(left.Transform.Position.X > 2);
    }

    [Fact]
    public void Destroying_objects_from_inside_a_collision_notice_does_not_throw()
    {
        using var host = new HeadlessHost();
        var (left, right, onLeft, _) = Closing(host, 4f);
        // Tries three changes while the notice is still being delivered: destroying the other body
        // at once, disabling the receiver's own collider, and destroying the receiver's own body
        // with Destroy.
        host.Run(() => onLeft.OnEnter = c =>
        {
            EngineObject.DestroyImmediate(c.Rigidbody!.GameObject);
            c.OtherCollider.Enabled = false;
            EngineObject.Destroy(left.GameObject);
        });
        host.RunSeconds(2);
        Assert.Single(onLeft.Enters);
        Assert.True(right.IsDestroyed);
        Assert.True(left.IsDestroyed);
        // Exceptions from handlers end up in host.Errors instead of reaching the test, so this
        // list has to be checked.
        Assert.Empty(host.Errors);
        Assert.Equal(0, PhysicsWorld.Of(host).BodyCount);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_side_still_hears_of_it()
    {
        using var host = new HeadlessHost();
        var (_, _, onLeft, onRight) = Closing(host, 4f);
        host.Run(() => onLeft.OnEnter = _ => throw new InvalidOperationException("boom"));
        host.RunSeconds(2);
        // The left handler throws on the same hit, yet the right block's recorder must still get
        // its enter notice.
        Assert.Single(onRight.Enters);
        Assert.Contains(host.Errors, e => e.Message.Contains("boom", StringComparison.Ordinal));
    }
}
