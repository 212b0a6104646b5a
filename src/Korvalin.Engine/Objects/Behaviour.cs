using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Routines;

namespace Korvalin.Engine.Objects;

/// <summary>
/// A component with a lifecycle: Awake once, OnEnable/OnDisable as it is switched, Start before its first
/// update, per-frame, late and fixed-step updates, OnDestroy at the end, and collision and trigger notices.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, UpdatePhases> OverrideCache = new();

    private bool _enabled = true;
    private UpdatePhases _overrides;
    private int _fixedUpdateSlot = -1;
    private int _updateSlot = -1;
    private int _lateUpdateSlot = -1;


    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || Host is null || !GameObject.ActiveInHierarchy || !Awoken) return;
            if (value) InvokeSafely(BehaviourPhase.OnEnable);
            else Disable();
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && Awoken && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal bool Awoken { get; private set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    protected virtual void Start() { }

    protected virtual void Update() { }

    protected virtual void LateUpdate() { }

    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    protected virtual void OnDestroy() { }

    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }

    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }

    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }

    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    public Routine StartCoroutine(IEnumerator routine)
    {
        var host = Host ?? throw new InvalidOperationException("Routines run only on live objects.");
        return host.Routines.Start(routine, this);
    }

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Host?.Routines.StopAll(this);

    internal bool Overrides(BehaviourPhase phase) => phase switch
    {
        BehaviourPhase.FixedUpdate => (_overrides & UpdatePhases.FixedUpdate) != 0,
        BehaviourPhase.Update => (_overrides & UpdatePhases.Update) != 0,
        BehaviourPhase.LateUpdate => (_overrides & UpdatePhases.LateUpdate) != 0,
        _ => true,
    };

    /// <summary>This behaviour's place in the host's list of <paramref name="phase"/>, or -1.</summary>
    internal int GetSlot(BehaviourPhase phase) => phase switch
    {
        BehaviourPhase.FixedUpdate => _fixedUpdateSlot,
        BehaviourPhase.Update => _updateSlot,
        BehaviourPhase.LateUpdate => _lateUpdateSlot,
        _ => -1,
    };

    internal void SetSlot(BehaviourPhase phase, int slot)
    {
        switch (phase)
        {
            case BehaviourPhase.FixedUpdate: _fixedUpdateSlot = slot; break;
            case BehaviourPhase.Update: _updateSlot = slot; break;
            case BehaviourPhase.LateUpdate: _lateUpdateSlot = slot; break;
        }
    }

    internal override void OnObjectActivated()
    {
        var host = Host!;
        if (!Awoken)
        {
            Awoken = true;
            _overrides = OverrideCache.GetOrAdd(GetType(), static (type, self) => self.UsedUpdatePhases(FindOverrides(type)), this);
            host.AddBehaviour(this);
            InvokeSafely(BehaviourPhase.Awake);
            if (IsDestroyed || IsDestroyPending || !GameObject.ActiveInHierarchy) return;
        }
        if (!_enabled) return;
        InvokeSafely(BehaviourPhase.OnEnable);
        if (!Started) host.QueueStart(this);
    }

    internal override void OnObjectDeactivated()
    {
        if (Awoken && _enabled) Disable();
    }

    private void Disable()
    {
        InvokeSafely(BehaviourPhase.OnDisable);
        // Routines belong to an active behaviour; switching it off ends them.
        Host?.Routines.StopAll(this);
    }

    internal override void BeforeObjectDestroyed(bool wasActive)
    {
        if (!Awoken) return;
        if (wasActive && _enabled) Disable();
        Host?.Routines.StopAll(this);
        InvokeSafely(BehaviourPhase.OnDestroy);
        Host?.RemoveBehaviour(this);
    }

    internal void InvokeSafely(BehaviourPhase phase)
    {
        try
        {
            switch (phase)
            {
                case BehaviourPhase.Awake: Awake(); break;
                case BehaviourPhase.OnEnable: OnEnable(); break;
                case BehaviourPhase.Start: Start(); break;
                case BehaviourPhase.FixedUpdate: FixedUpdate(); break;
                case BehaviourPhase.Update: Update(); break;
                case BehaviourPhase.LateUpdate: LateUpdate(); break;
                case BehaviourPhase.OnDisable: OnDisable(); break;
                case BehaviourPhase.OnDestroy: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            // One faulty behaviour must not stop the frame for everything else.
            Host?.Log.Exception(e, this);
        }
    }

    /// <summary>Runs a notice callback (collision, trigger, UI) with the same protection as the lifecycle.</summary>
    internal void Notify<T>(Action<Behaviour, T> callback, T argument)
    {
        if (!IsActiveAndEnabled) return;
        try { callback(this, argument); }
        catch (Exception e) { Host?.Log.Exception(e, this); }
    }

    /// <summary>
    /// The updates behaviours of this type take part in, given those the type overrides; asked once per type, so
    /// the answer must follow from the type alone. A base class whose updates only pass on to hooks of its
    /// subclasses leaves out the types that fill none of them: a room holds thousands of such idle parts.
    /// </summary>
    protected virtual UpdatePhases UsedUpdatePhases(UpdatePhases overridden) => overridden;

    private static UpdatePhases FindOverrides(Type type)
    {
        var mask = UpdatePhases.None;
        if (IsOverridden(type, nameof(FixedUpdate))) mask |= UpdatePhases.FixedUpdate;
        if (IsOverridden(type, nameof(Update))) mask |= UpdatePhases.Update;
        if (IsOverridden(type, nameof(LateUpdate))) mask |= UpdatePhases.LateUpdate;
        return mask;
    }

    private static bool IsOverridden(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
