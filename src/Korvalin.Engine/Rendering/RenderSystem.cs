using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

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
        // One walk both checks the kept order and culls, so each renderer is read once a frame; the rare frame
        // whose keys changed sorts and culls again.
        if (_orderStale) Rebuild();
        else if (CullInOrder(camera, view, checkOrder: true)) return _visible;
        _order.AsSpan(0, _orderCount).Sort(default(SortKeyOrder));
        CullInOrder(camera, view, checkOrder: false);
        return _visible;
    }

    // Every live renderer in drawing order, kept from frame to frame: the set changes when renderers come or go, and
    // a layer or an order now and then, so a frame mostly only checks that the keys still hold instead of sorting
    // thousands of them again.
    private SortKey[] _order = [];
    private int _orderCount;
    private bool _orderStale = true;

    private void Rebuild()
    {
        var layers = SortingLayers;
        string? lastLayer = null;
        var lastIndex = 0;
        if (_order.Length < _renderers.Count) _order = new SortKey[Math.Max(64, Math.Max(_renderers.Count, _order.Length * 2))];
        _orderCount = 0;
        foreach (var r in _renderers)
        {
            if (!ReferenceEquals(r.SortingLayerName, lastLayer))
            {
                lastLayer = r.SortingLayerName;
                lastIndex = layers.IndexOf(lastLayer);
            }
            _order[_orderCount++] = new SortKey(lastIndex, r.SortingOrder, r.Sequence, r);
        }
        _orderStale = false;
    }

    /// <summary>Fills the visible list from the kept order; with <paramref name="checkOrder"/>, also brings the keys up to date and tells whether the order still holds.</summary>
    private bool CullInOrder(Camera camera, Rect view, bool checkOrder)
    {
        _visible.Clear();
        var layers = SortingLayers;
        string? lastLayer = null;
        var lastIndex = 0;
        var sorted = true;
        var keys = _order.AsSpan(0, _orderCount);
        for (var i = 0; i < keys.Length; i++)
        {
            ref var key = ref keys[i];
            var r = key.Renderer;
            if (checkOrder)
            {
                // Most renderers share a handful of layer names: look each up once per run of the same name.
                if (!ReferenceEquals(r.SortingLayerName, lastLayer))
                {
                    lastLayer = r.SortingLayerName;
                    lastIndex = layers.IndexOf(lastLayer);
                }
                if (key.Layer != lastIndex || key.Order != r.SortingOrder) key = new SortKey(lastIndex, r.SortingOrder, key.Sequence, r);
                if (i > 0 && default(SortKeyOrder).Compare(keys[i - 1], key) > 0)
                {
                    sorted = false;
                    // The rest only needs its keys brought up to date before the sort.
                    checkOrder = false;
                    for (var j = i + 1; j < keys.Length; j++)
                    {
                        ref var rest = ref keys[j];
                        var o = rest.Renderer;
                        var index = ReferenceEquals(o.SortingLayerName, lastLayer) ? lastIndex : layers.IndexOf(o.SortingLayerName);
                        rest = new SortKey(index, o.SortingOrder, rest.Sequence, o);
                    }
                    break;
                }
            }
            if (!r.IsVisible || !camera.Shows(r.GameObject)) continue;
            if (r.WorldBounds is { } b && !b.Overlaps(view)) continue;
            _visible.Add(r);
        }
        return sorted;
    }

    private void OrderChanged()
    {
        if (_orderStale) return;
        // Let go of the renderers at once (a server may never draw again to rebuild the order).
        Array.Clear(_order, 0, _orderCount);
        _orderCount = 0;
        _orderStale = true;
    }

    private readonly record struct SortKey(int Layer, int Order, long Sequence, Renderer Renderer);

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
        list.Clear();
        foreach (var r in CollectVisible(camera, viewport))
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
        list.Transform(camera.WorldToPixel(viewport));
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
