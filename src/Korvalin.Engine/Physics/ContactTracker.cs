using System.Collections.Concurrent;
using System.Reflection;
using Korvalin.Engine.Objects;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Vector2 = System.Numerics.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// Records contact starts, ends and impulses while the physics library steps (its world is locked then),
/// and raises the collision and trigger notices afterwards on the game side.
/// </summary>
internal sealed class ContactTracker
{
    private static readonly ConcurrentDictionary<Type, Notices> OverrideCache = new();

    private static readonly Action<Behaviour, Collision2D> CollisionEnter = static (b, c) => b.OnCollisionEnter2D(c);
    private static readonly Action<Behaviour, Collision2D> CollisionStay = static (b, c) => b.OnCollisionStay2D(c);
    private static readonly Action<Behaviour, Collision2D> CollisionExit = static (b, c) => b.OnCollisionExit2D(c);
    private static readonly Action<Behaviour, Collider2D> TriggerEnter = static (b, c) => b.OnTriggerEnter2D(c);
    private static readonly Action<Behaviour, Collider2D> TriggerStay = static (b, c) => b.OnTriggerStay2D(c);
    private static readonly Action<Behaviour, Collider2D> TriggerExit = static (b, c) => b.OnTriggerExit2D(c);

    private readonly Dictionary<Contact, Pair> _byContact = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Collider2D, Collider2D), Pair> _byColliders = [];
    private int _step;
    private readonly List<Pair> _active = [];
    private List<Pair> _ended = [];
    private List<Pair> _endedSpare = [];
    private readonly List<Behaviour> _targets = [];
    private readonly ContactManager _manager;
    private readonly PostSolveDelegate _postSolve;

    /// <summary>Touching solid pairs with a collision listener on either side, as of the last look.</summary>
    private int _impulsePairs;

    /// <summary>
    /// Impulses are read after the library solves each contact, but only while some solid pair has a collision
    /// listener: with none, the per-contact callback is unhooked and a crowd of touching blocks costs nothing extra.
    /// </summary>
    public ContactTracker(ContactManager manager)
    {
        _manager = manager;
        _postSolve = PostSolve;
    }

    private const Notices CollisionNotices = Notices.CollisionEnter | Notices.CollisionStay | Notices.CollisionExit;

    [Flags]
    private enum Notices
    {
        None = 0,
        CollisionEnter = 1,
        CollisionStay = 2,
        CollisionExit = 4,
        TriggerEnter = 8,
        TriggerStay = 16,
        TriggerExit = 32,
    }

    private sealed class Pair
    {
        public required Collider2D A { get; init; }
        public required Collider2D B { get; init; }
        public Rigidbody2D? BodyA { get; init; }
        public Rigidbody2D? BodyB { get; init; }
        public bool Sensor { get; init; }
        public bool IsNew { get; set; } = true;

        /// <summary>Ended, and still in the active list until the next dispatch takes it out.</summary>
        public bool Gone { get; set; }

        /// <summary>
        /// Library contacts behind this pair: a chain touches another shape with one contact per edge, and the
        /// game sees one contact per pair of colliders.
        /// </summary>
        public int ContactCount { get; set; } = 1;

        /// <summary>The dispatch round whose impulses <see cref="Impulse"/> sums.</summary>
        public int ImpulseStep { get; set; }

        /// <summary>Velocity of B relative to A when the contact began.</summary>
        public Vector2 RelativeVelocity { get; set; }
        public float Impulse { get; set; }
        public Vector2 Point { get; set; }

        /// <summary>From A toward B.</summary>
        public Vector2 Normal { get; set; }

        /// <summary>Which notices A's and B's sides listen to, so a pair nobody listens to costs almost nothing each step.</summary>
        public Listeners ListenersA;
        public Listeners ListenersB;
    }

    /// <summary>The notices a collider's object and its body's object override, as of their component versions.</summary>
    private struct Listeners
    {
        public bool Known;
        public int OwnVersion;
        public int BodyVersion;
        public Notices Mask;
    }

    private int _goneCount;

    public int ActiveCount => _active.Count - _goneCount;

    internal bool BeginContact(Contact contact)
    {
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return true;
        if (_byColliders.TryGetValue((a, b), out var shared) || _byColliders.TryGetValue((b, a), out shared))
        {
            shared.ContactCount++;
            _byContact[contact] = shared;
            return true;
        }
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        contact.GetWorldManifold(out var normal, out var points);
        var pointCount = contact.Manifold.PointCount;
        var point = pointCount switch
        {
            0 => Vector2.Zero,
            1 => points[0].ToNumerics(),
            _ => (points[0].ToNumerics() + points[1].ToNumerics()) * 0.5f,
        };
        var pair = new Pair
        {
            A = a,
            B = b,
            BodyA = bodyA.Tag as Rigidbody2D,
            BodyB = bodyB.Tag as Rigidbody2D,
            Sensor = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor,
            RelativeVelocity = (bodyB.LinearVelocity - bodyA.LinearVelocity).ToNumerics(),
            Point = point,
            Normal = normal.ToNumerics(),
        };
        _byContact[contact] = pair;
        _byColliders[(a, b)] = pair;
        _active.Add(pair);
        // The start notice reports the impulse of this very step, so the hook goes on before the solver runs.
        if (!pair.Sensor && WantsImpulses(pair)) CountImpulsePair();
        return true;
    }

    internal void EndContact(Contact contact)
    {
        if (!_byContact.Remove(contact, out var pair)) return;
        if (--pair.ContactCount > 0) return;
        _byColliders.Remove((pair.A, pair.B));
        // Taken out of the active list in one pass at the next dispatch: removing each one at once costs a
        // scan of every touching pair, and a crowd of blocks ends hundreds of contacts a step.
        pair.Gone = true;
        _goneCount++;
        _ended.Add(pair);
    }

    private void CountImpulsePair()
    {
        if (_impulsePairs++ == 0) _manager.PostSolve = _postSolve;
    }

    private static bool WantsImpulses(Pair p) =>
        ((Listened(ref p.ListenersA, p.A, p.BodyA) | Listened(ref p.ListenersB, p.B, p.BodyB)) & CollisionNotices) != 0;

    internal void PostSolve(Contact contact, ContactVelocityConstraint constraint)
    {
        if (!_byContact.TryGetValue(contact, out var pair)) return;
        var sum = 0f;
        for (var i = 0; i < constraint.pointCount; i++) sum += constraint.points[i].normalImpulse;
        // The first solving step of a new contact is what its start notice reports; later ones report the
        // latest step, summed over the pair's library contacts.
        if (pair.IsNew || pair.ImpulseStep == _step)
        {
            pair.Impulse += sum;
        }
        else
        {
            pair.Impulse = sum;
        }
        pair.ImpulseStep = _step;
    }

    public bool AreTouching(Collider2D x, Collider2D y)
    {
        foreach (var p in _active)
            if (!p.Gone && (ReferenceEquals(p.A, x) && ReferenceEquals(p.B, y)) || (ReferenceEquals(p.A, y) && ReferenceEquals(p.B, x))) return true;
        return false;
    }

    public int GetContacts(Collider2D collider, List<Collider2D> results)
    {
        var before = results.Count;
        foreach (var p in _active)
        {
            if (p.Gone) continue;
            if (ReferenceEquals(p.A, collider)) results.Add(p.B);
            else if (ReferenceEquals(p.B, collider)) results.Add(p.A);
        }
        return results.Count - before;
    }

    /// <summary>Raises the notices gathered since the last call; notices caused by handlers wait for the next one.</summary>
    public void Dispatch()
    {
        _step++;
        DropGone();
        var ended = _ended;
        _ended = _endedSpare;
        _endedSpare = ended;

        var count = _active.Count;
        var impulsePairs = 0;
        for (var i = 0; i < count && i < _active.Count; i++)
        {
            var p = _active[i];
            if (p.Gone) continue;
            if (!p.Sensor && WantsImpulses(p)) impulsePairs++;
            if (p.IsNew)
            {
                p.IsNew = false;
                Raise(p, p.Sensor ? Notices.TriggerEnter : Notices.CollisionEnter);
            }
            else
            {
                Raise(p, p.Sensor ? Notices.TriggerStay : Notices.CollisionStay);
            }
        }
        foreach (var p in ended)
        {
            if (p.IsNew)
            {
                // Began and ended within one step: it still happened.
                p.IsNew = false;
                Raise(p, p.Sensor ? Notices.TriggerEnter : Notices.CollisionEnter);
            }
            Raise(p, p.Sensor ? Notices.TriggerExit : Notices.CollisionExit);
        }
        ended.Clear();
        // Listeners may have come or gone with components since the pairs began.
        _impulsePairs = impulsePairs;
        _manager.PostSolve = impulsePairs > 0 ? _postSolve : null;
    }

    private void DropGone()
    {
        if (_goneCount == 0) return;
        _active.RemoveAll(static p => p.Gone);
        _goneCount = 0;
    }

    public void Clear()
    {
        _goneCount = 0;
        _impulsePairs = 0;
        _manager.PostSolve = null;
        _byContact.Clear();
        _byColliders.Clear();
        _active.Clear();
        _ended.Clear();
    }

    private void Raise(Pair p, Notices kind)
    {
        if ((Listened(ref p.ListenersA, p.A, p.BodyA) & kind) != 0) RaiseSide(p, kind, p.A, p.BodyA, p.B, p.BodyB, -1f);
        if ((Listened(ref p.ListenersB, p.B, p.BodyB) & kind) != 0) RaiseSide(p, kind, p.B, p.BodyB, p.A, p.BodyA, 1f);
    }

    private static Notices Listened(ref Listeners cache, Collider2D self, Rigidbody2D? body)
    {
        var own = self.GameObject;
        var carrier = body is not null && !ReferenceEquals(body.GameObject, own) ? body.GameObject : null;
        var ownVersion = own.ComponentVersion;
        var bodyVersion = carrier?.ComponentVersion ?? 0;
        if (cache.Known && cache.OwnVersion == ownVersion && cache.BodyVersion == bodyVersion) return cache.Mask;
        cache.Mask = Overridden(own) | (carrier is null ? Notices.None : Overridden(carrier));
        cache.OwnVersion = ownVersion;
        cache.BodyVersion = bodyVersion;
        cache.Known = true;
        return cache.Mask;
    }

    private static Notices Overridden(GameObject owner)
    {
        var mask = Notices.None;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) mask |= OverrideCache.GetOrAdd(b.GetType(), FindOverrides);
        return mask;
    }

    private void RaiseSide(Pair p, Notices kind, Collider2D self, Rigidbody2D? selfBody, Collider2D other, Rigidbody2D? otherBody, float sign)
    {
        if (self.IsDestroyed) return;
        _targets.Clear();
        Collect(self.GameObject, kind);
        if (selfBody is not null && !selfBody.IsDestroyed && !ReferenceEquals(selfBody.GameObject, self.GameObject))
            Collect(selfBody.GameObject, kind);
        if (_targets.Count == 0) return;

        if (kind is Notices.TriggerEnter or Notices.TriggerStay or Notices.TriggerExit)
        {
            var callback = kind == Notices.TriggerEnter ? TriggerEnter : kind == Notices.TriggerStay ? TriggerStay : TriggerExit;
            foreach (var b in _targets.ToArray()) b.Notify(callback, other);
            return;
        }

        // sign: A's side sees B's velocity relative to A, and a normal pointing from B toward A.
        var collision = new Collision2D
        {
            OtherCollider = self,
            Collider = other,
            Rigidbody = otherBody,
            OtherRigidbody = selfBody,
            RelativeVelocity = p.RelativeVelocity * -sign,
            NormalImpulse = p.Impulse,
            ContactPoint = p.Point,
            Normal = p.Normal * sign,
        };
        var action = kind == Notices.CollisionEnter ? CollisionEnter : kind == Notices.CollisionStay ? CollisionStay : CollisionExit;
        foreach (var b in _targets.ToArray()) b.Notify(action, collision);
    }

    private void Collect(GameObject owner, Notices kind)
    {
        if (owner.IsDestroyed) return;
        var components = owner.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && (OverrideCache.GetOrAdd(b.GetType(), FindOverrides) & kind) != 0) _targets.Add(b);
    }

    private static Notices FindOverrides(Type type)
    {
        var n = Notices.None;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter2D))) n |= Notices.CollisionEnter;
        if (Overrides(type, nameof(Behaviour.OnCollisionStay2D))) n |= Notices.CollisionStay;
        if (Overrides(type, nameof(Behaviour.OnCollisionExit2D))) n |= Notices.CollisionExit;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter2D))) n |= Notices.TriggerEnter;
        if (Overrides(type, nameof(Behaviour.OnTriggerStay2D))) n |= Notices.TriggerStay;
        if (Overrides(type, nameof(Behaviour.OnTriggerExit2D))) n |= Notices.TriggerExit;
        return n;
    }

    private static bool Overrides(Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) return true;
        return false;
    }
}
