/*
 * Builds the bodies, colliders and static boxes that the physics tests share. Block and StaticBox
 * create an object, place it and hand over to Box for the collider, while Body makes an object
 * with a rigid body and no collider. Colliders join a body by being added to its object or to a
 * child of it.
 */
using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;

namespace Korvalin.Engine.Tests.Physics;

/// <summary>Small builders for physics scenarios; call inside <see cref="HeadlessHost.Run(Action)"/>.</summary>
internal static class PhysicsScene
{
    public static Rigidbody2D Body(Vector2 position, float rotation = 0f, RigidbodyType2D type = RigidbodyType2D.Dynamic, string name = "body")
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        // Spin does not fade unless a test sets a drag itself, so rotations can be worked out by
        // hand.
        rb.AngularDrag = 0;
        return rb;
    }

    public static BoxCollider2D Box(GameObject owner, Vector2 size, float mass = 0f, bool trigger = false)
    {
        var box = owner.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Mass = mass;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A child object with a unit box, at a local position under <paramref name="parent"/>.</summary>
    public static BoxCollider2D Block(Transform parent, Vector2 localPosition, float mass = 1f, string name = "block")
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        // Set after parenting, so the position is read in the parent's space.
        go.Transform.LocalPosition = localPosition;
        return Box(go, Vector2.One, mass);
    }

    /// <summary>A static box with no body, at a world position.</summary>
    public static BoxCollider2D StaticBox(Vector2 position, Vector2 size, bool trigger = false, string name = "static")
    {
        // No Rigidbody2D is added, which is what makes the box static.
        var go = new GameObject(name);
        go.Transform.Position = position;
        return Box(go, size, trigger: trigger);
    }

    public static PhysicsWorld World(HeadlessHost host) => PhysicsWorld.Of(host);
}
