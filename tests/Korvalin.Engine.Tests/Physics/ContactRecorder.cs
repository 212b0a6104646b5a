/*
 * Records contact callbacks in plain lists and counters, which tests read after the simulation has
 * run. A test adds it to a body's object or to a collider's, and may set OnEnter to act from
 * within the callback.
 */
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;

namespace Korvalin.Engine.Tests.Physics;

/// <summary>Keeps every contact notice its object receives.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public List<Collision2D> Enters { get; } = [];
    /// <summary>
    /// A count is enough here, since a lasting contact repeats this notice; only the latest
    /// collision is kept beside it.
    /// </summary>
    public int Stays { get; private set; }
    public Collision2D? LastStay { get; private set; }
    public List<Collision2D> Exits { get; } = [];
    public List<Collider2D> TriggerEnters { get; } = [];
    public List<Collider2D> TriggerExits { get; } = [];

    /// <summary>Runs inside the enter notice, to try changes made from a handler.</summary>
    public Action<Collision2D>? OnEnter { get; set; }

    protected internal override void OnCollisionEnter2D(Collision2D collision)
    {
        // Recorded before the handler runs, so the notice is kept even when OnEnter throws.
        Enters.Add(collision);
        OnEnter?.Invoke(collision);
    }

    protected internal override void OnCollisionStay2D(Collision2D collision)
    {
        Stays++;
        LastStay = collision;
    }

    protected internal override void OnCollisionExit2D(Collision2D collision) => Exits.Add(collision);

    protected internal override void OnTriggerEnter2D(Collider2D other) => TriggerEnters.Add(other);

    protected internal override void OnTriggerExit2D(Collider2D other) => TriggerExits.Add(other);
}
