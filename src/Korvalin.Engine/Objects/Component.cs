/*
 * Ties a component to its owning object and forwards name, tag, transform and lookups to it.
 * GameObject calls Attach before any activation hook runs, then reports activation, deactivation
 * and destruction through the virtual methods, which do nothing here and which Behaviour overrides
 * to drive its lifecycle.
 */
namespace Korvalin.Engine.Objects;

/// <summary>A piece of data or behaviour attached to a <see cref="Objects.GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// Null both before attachment and on a template's component, whereas GameObject throws when
    /// unattached.
    /// </summary>
    public override Host? Host => _gameObject?.Host;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set
        {
            if (_gameObject is not null) _gameObject.Name = value;
        }
    }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    internal void Attach(GameObject owner) => _gameObject = owner;

    /// <summary>The object became active in the hierarchy (or the component was added to an active object).</summary>
    internal virtual void OnObjectActivated()
    {
    }

    internal virtual void OnObjectDeactivated()
    {
    }

    /// <summary>
    /// Runs while the component is still attached and not yet marked destroyed; wasActive tells an
    /// override whether shutdown work for an active object is due.
    /// </summary>
    internal virtual void BeforeObjectDestroyed(bool wasActive)
    {
    }

    internal void InvokeParentChanged()
    {
        try { OnTransformParentChanged(); }
        catch (Exception e) { Host?.Log.Exception(e, this); }
    }

    /// <summary>This object or an ancestor was moved to another parent.</summary>
    protected internal virtual void OnTransformParentChanged()
    {
    }

    /// <summary>
    /// Removes this component alone; when the whole object goes, GameObject calls
    /// BeforeObjectDestroyed and sets the flag itself. The hook comes first so that it can still
    /// find this component through its object.
    /// </summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("A transform cannot be removed from its object; destroy the object.");
        BeforeObjectDestroyed(_gameObject?.ActiveInHierarchy ?? false);
        _gameObject?.RemoveComponent(this);
        IsDestroyed = true;
    }
}
