using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// The drawing side of one host: its sorting layers, live renderers and cameras, the particle simulation
/// (after late updates, on scaled time) and the sorted, culled draw list a backend or the software renderer draws.
/// </summary>
public sealed class RenderSystem : IHostSystem
{
    private readonly Host _host;
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<ParticleSystem> _particles = [];
    private readonly List<Renderer> _visible = [];
    private long _sequence;
    private Texture2D? _softDot;

    private RenderSystem(Host host)
    {
        _host = host;
        ParticleRandom = new EffectRandom(host.Options.RandomSeed is { } seed ? (ulong)(uint)seed : (ulong)Random.Shared.NextInt64());
    }

    /// <summary>
    /// The random numbers of the particle effects: their own, so effects (which a server or a hidden window may not
    /// run at all) never shift the host's gameplay draws, and cheap, as a busy room emits thousands of particles a frame.
    /// </summary>
    internal Random ParticleRandom { get; }

    public int Order => 200;

    public SortingLayers SortingLayers { get; } = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;

    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The host's render system, added on first use.</summary>
    public static RenderSystem Of(Host host) => host.GetSystem<RenderSystem>() ?? host.AddSystem(new RenderSystem(host));

    /// <summary>Tagged "MainCamera" and active, else the first active camera that draws to the screen.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in _cameras)
            {
                if (!c.IsActive) continue;
                if (c.GameObject.CompareTag(Camera.MainCameraTag)) return c;
                if (c.TargetTexture is null && (fallback is null || c.Depth < fallback.Depth)) fallback = c;
            }
            return fallback;
        }
    }

    /// <summary>The default particle image: a soft white dot.</summary>
    public Texture2D SoftDot => _softDot ??= MakeSoftDot();

    void IHostSystem.LateFrame() => Simulate(_host.Clock.DeltaTime);

    /// <summary>Advances every active particle system by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        // A reused copy: a frame of a busy room simulates hundreds of exhausts, and a handler may add or remove one.
        var count = _particles.Count;
        if (_simulating.Length < count) _simulating = new ParticleSystem[Math.Max(count, _simulating.Length * 2)];
        _particles.CopyTo(_simulating);
        for (var i = 0; i < count; i++)
        {
            var ps = _simulating[i];
            _simulating[i] = null!;
            if (ps.IsVisible) ps.Simulate(dt, ParticleRandom);
        }
    }

    private ParticleSystem[] _simulating = [];

    internal void Add(Renderer r)
    {
        r.Sequence = ++_sequence;
        r.RenderSlot = _renderers.Count;
        _renderers.Add(r);
        OrderChanged();
        if (r is ParticleSystem ps)
        {
            ps.ParticleSlot = _particles.Count;
            _particles.Add(ps);
        }
        r.GroupStale = true;
    }

    // Drawing sorts by sequence, so the lists' own order is free: the last takes the place of one that leaves,
    // and a room's vehicles (tens of thousands of renderers) come and go without a search through the list for each.
    internal void Remove(Renderer r)
    {
        var slot = r.RenderSlot;
        if (slot < 0) return;
        r.RenderSlot = -1;
        OrderChanged();
        TakeOut(_renderers, slot, static (x, i) => x.RenderSlot = i);
        if (r is ParticleSystem ps && ps.ParticleSlot >= 0)
        {
            var at = ps.ParticleSlot;
            ps.ParticleSlot = -1;
            TakeOut(_particles, at, static (x, i) => x.ParticleSlot = i);
        }
        if (r is SpriteRenderer sprite) Leave(sprite);
    }

    /// <summary>A live renderer's layer or order changed: the kept drawing order needs sorting again.</summary>
    internal void KeyChanged() => _keysStale = true;

    /// <summary>A live renderer (or an ancestor) moved under another parent: it may move with another body now.</summary>
    internal void Regroup(Renderer r)
    {
        if (r.RenderSlot < 0 || r is not SpriteRenderer) return;
        r.GroupStale = true;
        // The kept keys name each sprite's group.
        OrderChanged();
    }

    // Sprites under a body move with it; other renderers (particles, lines, meshes) change their reach on their own
    // and are culled one by one. Which body a sprite moves with is worked out when the kept order is built anew: for
    // the sprites that came or moved to another parent since, and for all of them when bodies came or went (a
    // vehicle's parts are made before its segments' bodies).
    private readonly Dictionary<Transform, RenderGroup> _groupsByRoot = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Transform?> _rootOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<RenderGroup> _groups = [];
    private int _bodyCount;
    private bool _regroupAll;

    /// <summary>The groups of renderers culled as one (for tests).</summary>
    internal IReadOnlyList<RenderGroup> Groups => _groups;

    private void ResolveGroups()
    {
        foreach (var r in _renderers)
        {
            if (!r.GroupStale && !_regroupAll) continue;
            r.GroupStale = false;
            if (r is SpriteRenderer sprite) Resolve(sprite);
        }
        _rootOf.Clear();
        _regroupAll = false;
    }

    private void Resolve(SpriteRenderer sprite)
    {
        var root = GroupRootOf(sprite.Transform);
        if (ReferenceEquals(sprite.Group?.Root, root)) return;
        Leave(sprite);
        if (root is not null) Join(sprite, root);
    }

    private int BodyCount() => _host.GetSystem<PhysicsWorld>()?.BodyCount ?? 0;

    /// <summary>The nearest transform at or above <paramref name="t"/> that carries a body; each is looked up once a pass.</summary>
    private Transform? GroupRootOf(Transform t)
    {
        if (_rootOf.TryGetValue(t, out var known)) return known;
        var root = t.GameObject.GetComponent<Rigidbody2D>() is not null ? t : t.Parent is { } parent ? GroupRootOf(parent) : null;
        _rootOf[t] = root;
        return root;
    }

    private void Join(SpriteRenderer r, Transform root)
    {
        if (!_groupsByRoot.TryGetValue(root, out var group))
        {
            group = new RenderGroup(root) { Slot = _groups.Count };
            _groupsByRoot.Add(root, group);
            _groups.Add(group);
        }
        group.Add(r);
    }

    private void Leave(SpriteRenderer r)
    {
        if (r.Group is not { } group) return;
        group.Remove(r);
        if (group.Count > 0) return;
        _groupsByRoot.Remove(group.Root);
        var slot = group.Slot;
        group.Slot = -1;
        TakeOut(_groups, slot, static (x, i) => x.Slot = i);
    }

    private static void TakeOut<T>(List<T> list, int slot, Action<T, int> moved)
    {
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            moved(list[slot], slot);
        }

        list.RemoveAt(last);
    }

    internal void Add(Camera c)
    {
        c.Sequence = ++_sequence;
        _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The renderers a camera shows in a viewport of this size, in drawing order.</summary>
    public IReadOnlyList<Renderer> CollectVisible(Camera camera, Vector2 viewport)
    {
        var view = camera.ViewBounds(viewport);
        if (BodyCount() is var bodies && bodies != _bodyCount)
        {
            _bodyCount = bodies;
            _regroupAll = true;
            OrderChanged();
        }
        if (_orderStale) Rebuild();
        else if (_keysStale || SortingLayers.Version != _layersVersion) RefreshKeys();
        Cull(camera, view);
        return _visible;
    }

    // Every live renderer in drawing order, kept from frame to frame: the set changes when renderers come or go, and
    // a layer or an order now and then (each tells the system), so a frame mostly only walks the kept order.
    private SortKey[] _order = [];
    private int _orderCount;
    private bool _orderStale = true;
    private bool _keysStale;
    private int _layersVersion;

    private void Rebuild()
    {
        if (_order.Length < _renderers.Count) _order = new SortKey[Math.Max(64, Math.Max(_renderers.Count, _order.Length * 2))];
        _orderCount = 0;
        ResolveGroups();
        foreach (var r in _renderers) _order[_orderCount++] = new SortKey(0, 0, r.Sequence, r, r.Group);
        _orderStale = false;
        RefreshKeys();
    }

    /// <summary>Reads every renderer's layer and order anew and sorts: the kept order was mostly right, so the sort is quick.</summary>
    private void RefreshKeys()
    {
        var layers = SortingLayers;
        string? lastLayer = null;
        var lastIndex = 0;
        foreach (ref var key in _order.AsSpan(0, _orderCount))
        {
            var r = key.Renderer;
            // Most renderers share a handful of layer names: look each up once per run of the same name.
            if (!ReferenceEquals(r.SortingLayerName, lastLayer))
            {
                lastLayer = r.SortingLayerName;
                lastIndex = layers.IndexOf(lastLayer);
            }
            key = key with { Layer = lastIndex, Order = r.SortingOrder };
        }
        _order.AsSpan(0, _orderCount).Sort(default(SortKeyOrder));
        _keysStale = false;
        _layersVersion = layers.Version;
    }

    /// <summary>Fills the visible list from the kept order: a group wholly out of view is passed over without reading its members.</summary>
    private void Cull(Camera camera, Rect view)
    {
        _visible.Clear();
        foreach (var g in _groups) g.Classify(view);
        foreach (ref readonly var key in _order.AsSpan(0, _orderCount))
        {
            var inside = false;
            if (key.Group is { } group)
            {
                if (group.View == GroupView.Outside) continue;
                inside = group.View == GroupView.Inside;
            }
            var r = key.Renderer;
            if (!r.IsVisible || !camera.Shows(r.GameObject)) continue;
            if (!inside && r.WorldBounds is { } b && !b.Overlaps(view)) continue;
            _visible.Add(r);
        }
    }

    private void OrderChanged()
    {
        if (_orderStale) return;
        // Let go of the renderers at once (a server may never draw again to rebuild the order).
        Array.Clear(_order, 0, _orderCount);
        _orderCount = 0;
        _orderStale = true;
    }

    private readonly record struct SortKey(int Layer, int Order, long Sequence, Renderer Renderer, RenderGroup? Group);

    /// <summary>Layer, then order inside it, then creation: every key differs, so the sort needs no stability.</summary>
    private readonly struct SortKeyOrder : IComparer<SortKey>
    {
        public int Compare(SortKey a, SortKey b)
        {
            var c = a.Layer.CompareTo(b.Layer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>Fills <paramref name="list"/> with what the camera sees, in pixel coordinates of the viewport.</summary>
    public void BuildDrawList(Camera camera, Vector2 viewport, DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        list.MapTo(camera.WorldToPixel(viewport));
        try
        {
            CollectVisible(camera, viewport);
            // The list itself, not the read-only view: a frame allocates nothing for walking it.
            foreach (var r in _visible)
            {
                try
                {
                    r.Emit(list, this);
                }
                catch (Exception e)
                {
                    _host.Log.Exception(e, r);
                }
            }
        }
        finally
        {
            list.MapTo(null);
        }
    }

    private static Texture2D MakeSoftDot()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "soft dot" };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var a = Mathf.Clamp01(1 - d);
                t.SetPixel(x, y, new Color(1, 1, 1, a * a));
            }
        }
        t.MarkChanged();
        return t;
    }
}
