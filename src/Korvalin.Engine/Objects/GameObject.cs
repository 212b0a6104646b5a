using Korvalin.Engine.Scenes;

namespace Korvalin.Engine.Objects;

/// <summary>A node of the scene: a name, a tag, a layer, an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = [];
    private Host? _host;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>Creates a live object at the root of the current host's active scene.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Host.Current)
    {
    }

    /// <summary>Creates a live object in <paramref name="host"/>, or a template object when it is null.</summary>
    public GameObject(string name, Host? host)
        : this(name, host, addToScene: true)
    {
    }

    internal GameObject(string name, Host? host, bool addToScene)
    {
        Name = name;
        _host = host;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (host is not null && addToScene)
        {
            Scene = host.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public override Host? Host => _host;

    /// <summary>True for objects loaded as templates: they never run lifecycle hooks.</summary>
    public bool IsTemplate => _host is null;

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sets the flag without lifecycle work (copies are activated as a whole afterwards).</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        ActiveInHierarchy = value;
    }

    /// <summary>Recomputes the active state of a fresh copy and its descendants, without lifecycle work.</summary>
    internal void RecomputeActiveSilently()
    {
        var parent = Transform.Parent;
        ActiveInHierarchy = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        foreach (var child in Transform.Children)
            child.GameObject.RecomputeActiveSilently();
    }

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var now = _activeSelf && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        if (now) ActivateComponents();
        else DeactivateComponents();
        foreach (var child in Transform.ChildrenSnapshot())
            child.GameObject.RefreshActiveInHierarchy();
    }

    private void ActivateComponents()
    {
        if (IsTemplate || IsDestroyed) return;
        foreach (var c in _components.ToArray())
            c.OnObjectActivated();
    }

    private void DeactivateComponents()
    {
        if (IsTemplate || IsDestroyed) return;
        foreach (var c in _components.ToArray())
            c.OnObjectDeactivated();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component, bool runLifecycle = true)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        ComponentVersion++;
        if (runLifecycle && !IsTemplate && ActiveInHierarchy)
            component.OnObjectActivated();
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component)) ComponentVersion++;
    }

    /// <summary>Changes whenever a component is added or removed, so per-object caches know when to look again.</summary>
    internal int ComponentVersion { get; private set; }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Depth-first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return;
        GetComponents(list);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object first, then each ancestor in turn.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The active object with this name ("a/b/c" walks down from a root) in the current host.</summary>
    public static GameObject? Find(string name) => Host.Current.Scenes.Find(name);

    public static GameObject? FindWithTag(string tag) => Host.Current.Scenes.FindWithTag(tag);

    public static List<GameObject> FindGameObjectsWithTag(string tag) => Host.Current.Scenes.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Host.Current.Scenes.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Host.Current.Scenes.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => target.Host?.Scenes.MarkPersistent(target);

    /// <summary>True from the moment the object's removal starts (children go first) until it is destroyed.</summary>
    internal bool IsBeingDestroyed { get; private set; }

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyPending = true;
        IsBeingDestroyed = true;
        // Children first, so that each sees its parent still in place while it goes.
        foreach (var child in Transform.ChildrenSnapshot())
            child.GameObject.DestroyNow();
        var wasActive = ActiveInHierarchy;
        foreach (var c in _components.ToArray())
            c.BeforeObjectDestroyed(wasActive);
        Transform.DetachForDestroy();
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        IsDestroyed = true;
        foreach (var c in _components)
            c.IsDestroyed = true;
    }
}
