/*
 * Replaces the active scene by running a registered builder, and searches the objects of the
 * active and the persistent scene. LoadScene only stores a pending load, which EndOfFrame carries
 * out: directly without a fade, otherwise once FadeRoutine has darkened the screen and set
 * ReadyToSwap. Swap destroys the old roots, runs the builder, completes the load and raises
 * SceneLoaded; FadeRoutine then sees IsDone and brightens the screen. Searches go through the
 * active scene first.
 */
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Scenes;

/// <summary>
/// Named scenes built by registered builders. A load replaces the active scene at the end of the frame,
/// optionally behind a fade; objects marked persistent live on in their own scene.
/// </summary>
public sealed class SceneManager
{
    private readonly Host _host;
    private readonly Dictionary<string, Action<Host>> _builders = new(StringComparer.Ordinal);
    private readonly Scene _persistent = new("DontDestroyOnLoad");
    private SceneLoad? _pending;

    internal SceneManager(Host host)
    {
        _host = host;
        ActiveScene = new Scene("Untitled");
    }

    public Scene ActiveScene { get; private set; }

    public Scene PersistentScene => _persistent;

    /// <summary>Darkness of the full-screen fade the backend draws on top, 0..1.</summary>
    public float FadeAlpha { get; private set; }

    public bool IsLoading => _pending is not null;

    public event Action<Scene>? SceneLoaded;

    public IEnumerable<string> RegisteredScenes => _builders.Keys;

    public void Register(string name, Action<Host> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Replaces the active scene at the end of this frame.</summary>
    public SceneLoad LoadScene(string name) => Begin(name, 0f);

    /// <summary>Fades to black over <paramref name="fadeSeconds"/>, swaps the scene, fades back in.</summary>
    public SceneLoad LoadScene(string name, float fadeSeconds) => Begin(name, fadeSeconds);

    private SceneLoad Begin(string name, float fade)
    {
        // Unknown names are turned away here with a failed load instead of an exception, which
        // lets Swap index the builders directly, as entries are never removed.
        if (!_builders.ContainsKey(name))
        {
            _host.Log.Error($"[Scenes] Scene '{name}' is not registered.");
            return SceneLoad.Failed(name);
        }
        var load = new SceneLoad(name, fade);
        _pending = load;
        // Started without an owner, so the fade outlives the objects destroyed by the swap.
        if (fade > 0) _host.Routines.Start(FadeRoutine(load), null);
        return load;
    }

    private System.Collections.IEnumerator FadeRoutine(SceneLoad load)
    {
        // Half the time darkens and half brightens: a fade of 2 seconds reaches alpha 0.25 after
        // 0.25 seconds, and on the way back 0.75 after the same time. Unscaled time keeps it
        // moving while the game is paused.
        var half = load.FadeSeconds / 2f;
        for (var t = 0f; t < half; t += _host.Clock.UnscaledDeltaTime)
        {
            FadeAlpha = Math.Clamp(t / half, 0, 1);
            yield return null;
        }
        // The loop ends without having drawn full black, so it is set here before the swap is
        // allowed.
        FadeAlpha = 1;
        load.ReadyToSwap = true;
        while (!load.IsDone) yield return null;
        for (var t = 0f; t < half; t += _host.Clock.UnscaledDeltaTime)
        {
            FadeAlpha = 1 - Math.Clamp(t / half, 0, 1);
            yield return null;
        }
        FadeAlpha = 0;
    }

    internal void EndOfFrame()
    {
        var load = _pending;
        if (load is null || (load.FadeSeconds > 0 && !load.ReadyToSwap)) return;
        // Cleared before the swap, so that a load requested by the builder or a SceneLoaded
        // handler is kept for a later EndOfFrame.
        _pending = null;
        Swap(load);
    }

    private void Swap(SceneLoad load)
    {
        Unload(ActiveScene);
        // Set before the builder runs, so a builder that reads ActiveScene gets the new scene.
        ActiveScene = new Scene(load.Name);
        try
        {
            _builders[load.Name](_host);
        }
        catch (Exception e)
        {
            // The load completes even when the builder throws, with HasFailed still false;
            // otherwise FadeRoutine would wait for ever on a black screen. IsDone alone does not
            // prove that the scene was fully built.
            _host.Log.Exception(e);
        }
        load.Complete(ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
    }

    private void Unload(Scene scene)
    {
        // Walks a snapshot, so the loop holds even if destroying a root changes the list.
        foreach (var root in scene.RootsSnapshot())
            root.DestroyNow();
    }

    internal void UnloadAll()
    {
        Unload(ActiveScene);
        Unload(_persistent);
    }

    internal void MarkPersistent(GameObject target)
    {
        // Persistence applies to the whole tree: marking a child moves its root and everything
        // below it.
        var root = target.Transform.Root.GameObject;
        root.Scene?.RemoveRoot(root);
        _persistent.AddRoot(root);
        // AddRoot sets the scene of the root only, so the descendants are updated here.
        SetScene(root.Transform, _persistent);
    }

    private static void SetScene(Transform t, Scene s)
    {
        t.GameObject.Scene = s;
        foreach (var c in t.Children) SetScene(c, s);
    }

    private IEnumerable<Scene> LiveScenes()
    {
        yield return ActiveScene;
        yield return _persistent;
    }

    public GameObject? Find(string path)
    {
        // Splits at the first slash only: "A/B/C" looks for a root "A" and then the path "B/C"
        // below it. A name without a slash matches at any depth.
        var parts = path.Split('/', 2);
        foreach (var scene in LiveScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (parts.Length == 2)
                {
                    if (root.Name != parts[0]) continue;
                    var t = root.Transform.Find(parts[1]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                    continue;
                }
                var found = FindByName(root.Transform, path);
                if (found is not null) return found;
            }
        }
        return null;
    }

    private static GameObject? FindByName(Transform t, string name)
    {
        // An inactive object hides its whole subtree from the search.
        if (!t.GameObject.ActiveInHierarchy) return null;
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.Children)
        {
            var f = FindByName(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(false))
            if (o.CompareTag(tag)) return o;
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag) => AllObjects(false).Where(o => o.CompareTag(tag)).ToList();

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Behaviour b || b.Enabled)) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var o in AllObjects(includeInactive))
        {
            // Components that are not Behaviours have no Enabled test and count as enabled.
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>Every live object in hierarchy order (depth-first, roots in order).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive)
    {
        var stack = new Stack<Transform>();
        foreach (var scene in LiveScenes())
        {
            var roots = scene.RootsSnapshot();
            // Pushed in reverse so that they pop in order: with roots A and B, A comes off first,
            // and its children then lie above B.
            for (var i = roots.Length - 1; i >= 0; i--) stack.Push(roots[i].Transform);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                var o = t.GameObject;
                // Skipping an object skips its descendants too, since its children are pushed only
                // after it is yielded.
                if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
                yield return o;
                for (var i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
            }
        }
    }
}
