using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// The UI of one host: keeps its canvases, lays them out, turns the mouse and touches into pointer events on the
/// top-most graphic under them, and tracks the selected control (keyboard focus). Runs before the fixed steps of each
/// frame, so behaviours see the results of this frame's clicks in their updates.
/// </summary>
public sealed class EventSystem : IHostSystem
{
    /// <summary>The layer UI objects live on; <see cref="IsPointerOverUI()"/> counts hits on it.</summary>
    public const int UiLayer = 5;

    private readonly Host _host;
    private readonly List<Canvas> _canvases = [];
    private readonly Dictionary<int, PointerEventData> _pointers = [];
    private readonly List<UiDrawItem> _items = [];
    private readonly List<RaycastResult> _hits = [];
    private long _canvasSequence;
    private UiTheme? _theme;

    private EventSystem(Host host) => _host = host;

    /// <summary>Runs early so the frame's behaviours already see UI results.</summary>
    public int Order => -100;

    /// <summary>The host's event system, created on first use.</summary>
    public static EventSystem Of(Host host) => host.GetSystem<EventSystem>() ?? host.AddSystem(new EventSystem(host));

    public static EventSystem Current => Of(Host.Current);

    public Host Host => _host;

    /// <summary>Text metrics for layout; the backend installs its fonts here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The player's interface size: every screen-space root canvas is drawn this much larger (1 = as designed).</summary>
    public float UiScale
    {
        get;
        set => field = float.IsFinite(value) && value > 0 ? value : 1;
    } = 1;

    /// <summary>Maps world positions to screen pixels (the main camera), for world-space canvases.</summary>
    public Func<Vector2, Vector2>? WorldToScreen { get; set; }

    /// <summary>Screen pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    /// <summary>Off: no pointer or keyboard events are sent (layout still runs).</summary>
    public bool SendEvents { get; set; } = true;

    /// <summary>The control with keyboard focus.</summary>
    public GameObject? Selected { get; private set; }

    /// <summary>True while a text field has the focus (flight controls and camera zoom then ignore keys).</summary>
    public bool IsEditingText => Selected?.GetComponent<TextField>() is { IsFocused: true };

    /// <summary>Sprites and colours for controls built by <see cref="UiFactory"/>.</summary>
    public UiTheme Theme
    {
        get => _theme ??= UiTheme.Load(_host);
        set => _theme = value;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void AddCanvas(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        if (canvas.Sequence == 0) canvas.Sequence = ++_canvasSequence;
        _canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => _canvases.Remove(canvas);

    /// <summary>Canvas layers bottom to top: world-space ones first, then by sort order and creation.</summary>
    public List<Canvas> DrawLayers()
    {
        var layers = _canvases.Where(c => !c.IsDestroyed && c.IsActiveAndEnabled && c.IsDrawRoot).ToList();
        layers.Sort((a, b) =>
        {
            var ma = a.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            var mb = b.RootCanvas.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
            if (ma != mb) return ma.CompareTo(mb);
            var so = a.SortOrder.CompareTo(b.SortOrder);
            return so != 0 ? so : a.Sequence.CompareTo(b.Sequence);
        });
        return layers;
    }

    /// <summary>Recomputes layout groups and size fitters of every canvas now.</summary>
    public void UpdateLayout()
    {
        foreach (var canvas in _canvases.ToArray())
        {
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled || !canvas.IsRoot) continue;
            try { UiLayout.Run(canvas); }
            catch (Exception e) { _host.Log.Exception(e, canvas); }
        }
    }

    /// <summary>Every raycast target under the screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screen, results);
        return results;
    }

    public void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        var layers = DrawLayers();
        for (var l = layers.Count - 1; l >= 0; l--)
        {
            var layer = layers[l];
            var root = layer.RootCanvas;
            if (root.RenderMode == CanvasRenderMode.WorldSpace && WorldToScreen is null) continue;
            if (!Matrix3x2.Invert(root.CanvasToScreen(WorldToScreen), out var screenToCanvas)) continue;
            var point = Vector2.Transform(screen, screenToCanvas);
            _items.Clear();
            UiTraversal.Collect(layer, _items);
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                var g = item.Graphic;
                if (!item.Raycastable || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (item.Clip is { } clip && !clip.Contains(point)) continue;
                if (!Matrix3x2.Invert(item.ToCanvas, out var toLocal)) continue;
                var local = Vector2.Transform(point, toLocal);
                if (!item.LocalRect.Contains(local) || !g.IsRaycastLocationValid(local, item.LocalRect)) continue;
                results.Add(new RaycastResult(g, layer, screen, local));
            }
        }
    }

    /// <summary>The top-most raycast target under the screen point.</summary>
    public RaycastResult? Raycast(Vector2 screen)
    {
        _hits.Clear();
        RaycastAll(screen, _hits);
        return _hits.Count > 0 ? _hits[0] : null;
    }

    /// <summary>True when a UI element (on <see cref="UiLayer"/>) is under the mouse or any finger.</summary>
    public bool IsPointerOverUI()
    {
        var input = _host.Input;
        if (IsOverUi(input.PointerPosition)) return true;
        foreach (var t in input.Touches)
            if (IsOverUi(t.Position)) return true;
        return false;
    }

    /// <summary>True when a UI element is under the given pointer (<see cref="PointerEventData.MouseId"/> or a finger id).</summary>
    public bool IsPointerOverUI(int pointerId)
    {
        if (pointerId == PointerEventData.MouseId) return IsOverUi(_host.Input.PointerPosition);
        foreach (var t in _host.Input.Touches)
            if (t.FingerId == pointerId) return IsOverUi(t.Position);
        return false;
    }

    private bool IsOverUi(Vector2 screen)
    {
        _hits.Clear();
        RaycastAll(screen, _hits);
        return _hits.Any(h => h.GameObject.Layer == UiLayer);
    }

    /// <summary>Gives the focus to <paramref name="target"/> (null clears it), telling the old and new controls.</summary>
    public void SetSelected(GameObject? target)
    {
        if (ReferenceEquals(target, Selected)) return;
        var old = Selected;
        Selected = target;
        if (old is not null && !old.IsDestroyed) Execute<IDeselectHandler>(old, h => h.OnDeselect(this));
        if (target is not null && ReferenceEquals(Selected, target)) Execute<ISelectHandler>(target, h => h.OnSelect(this));
    }

    void IHostSystem.BeforeFrame()
    {
        UpdateLayout();
        if (!SendEvents) return;
        DropLostSelection();
        ProcessMouse();
        ProcessTouches();
        ProcessKeyboard();
    }

    void IHostSystem.LateFrame() => UpdateLayout();

    private void DropLostSelection()
    {
        if (Selected is { } s && (s.IsDestroyed || !s.ActiveInHierarchy)) SetSelected(null);
    }

    private void ProcessMouse()
    {
        var input = _host.Input;
        var data = GetPointer(PointerEventData.MouseId);
        ProcessPointer(data, input.PointerPosition,
            input.GetPointerButtonDown(PointerButton.Left),
            input.GetPointerButtonUp(PointerButton.Left),
            input.GetPointerButton(PointerButton.Left));
        if (input.ScrollDelta != 0 && data.PointerEnter is { } over)
        {
            data.ScrollDelta = input.ScrollDelta;
            ExecuteHierarchy<IScrollHandler>(over, h => h.OnScroll(data));
            data.ScrollDelta = 0;
        }
    }

    private void ProcessTouches()
    {
        var seen = new HashSet<int>();
        foreach (var t in _host.Input.Touches)
        {
            if (t.FingerId == PointerEventData.MouseId) continue;
            seen.Add(t.FingerId);
            var data = GetPointer(t.FingerId);
            var began = t.Phase == TouchPhase.Began || (!data.IsPressed && t.Phase != TouchPhase.Ended);
            var ended = t.Phase == TouchPhase.Ended;
            ProcessPointer(data, t.Position, began, ended, !ended);
            if (ended) ForgetPointer(data);
        }
        // A finger that vanished without an end phase is released where it was last seen.
        foreach (var (id, data) in _pointers.ToArray())
        {
            if (id == PointerEventData.MouseId || seen.Contains(id)) continue;
            if (data.IsPressed) Release(data);
            ForgetPointer(data);
        }
    }

    private PointerEventData GetPointer(int id)
    {
        if (_pointers.TryGetValue(id, out var data)) return data;
        data = new PointerEventData(this, id);
        _pointers[id] = data;
        return data;
    }

    private void ForgetPointer(PointerEventData data)
    {
        UpdateHover(data, null);
        _pointers.Remove(data.PointerId);
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, bool held)
    {
        data.Delta = data.HasPosition ? position - data.Position : Vector2.Zero;
        data.Position = position;
        data.HasPosition = true;
        data.CurrentRaycast = Raycast(position);
        UpdateHover(data, data.CurrentRaycast?.GameObject);
        if (pressed && !data.IsPressed) Press(data);
        if (data.IsPressed && held && !released) ProcessDrag(data);
        if (released && data.IsPressed) Release(data);
    }

    private void UpdateHover(PointerEventData data, GameObject? target)
    {
        if (ReferenceEquals(data.PointerEnter, target) && (target is not null || data.Hovered.Count == 0)) return;
        var chain = new List<GameObject>();
        for (var t = target?.Transform; t is not null; t = t.Parent) chain.Add(t.GameObject);
        foreach (var old in data.Hovered.ToArray())
            if (!chain.Contains(old) && !old.IsDestroyed) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(data));
        var previous = data.Hovered.ToArray();
        data.Hovered.Clear();
        data.Hovered.AddRange(chain);
        data.PointerEnter = target;
        for (var i = chain.Count - 1; i >= 0; i--)
            if (!previous.Contains(chain[i])) Execute<IPointerEnterHandler>(chain[i], h => h.OnPointerEnter(data));
    }

    private void Press(PointerEventData data)
    {
        data.IsPressed = true;
        data.PressPosition = data.Position;
        data.PressRaycast = data.CurrentRaycast;
        data.EligibleForClick = true;
        data.UseDragThreshold = true;
        data.Dragging = false;
        var target = data.CurrentRaycast?.GameObject;
        // Pressing anything that is not a control (or nothing at all) ends text editing.
        var selectable = target is null ? null : FindHandler<Selectable>(target);
        SetSelected(selectable);
        data.RawPointerPress = target;
        if (target is null)
        {
            data.PointerPress = null;
            data.PointerDrag = null;
            return;
        }
        var down = ExecuteHierarchy<IPointerDownHandler>(target, h => h.OnPointerDown(data));
        data.PointerPress = down ?? FindHandler<IPointerClickHandler>(target);
        data.PointerDrag = FindHandler<IDragHandler>(target);
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag || drag.IsDestroyed) return;
        if (!data.Dragging)
        {
            var moved = Vector2.Distance(data.Position, data.PressPosition);
            var start = data.UseDragThreshold ? moved >= DragThreshold : data.Delta != Vector2.Zero;
            if (!start) return;
            data.Dragging = true;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            // Dragging something other than the pressed control cancels its press (a button inside a scroll view).
            if (data.PointerPress is { } press && !ReferenceEquals(press, drag))
            {
                Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }
        }
        if (data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data)
    {
        var over = data.CurrentRaycast?.GameObject;
        if (data.PointerPress is { } press && !press.IsDestroyed)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            var clickHandler = over is null ? null : FindHandler<IPointerClickHandler>(over);
            if (data.EligibleForClick && ReferenceEquals(clickHandler, press))
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.Dragging && data.PointerDrag is { } drag && !drag.IsDestroyed)
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        data.IsPressed = false;
        data.Dragging = false;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
    }

    private void ProcessKeyboard()
    {
        if (Selected is not { } selected) return;
        var input = _host.Input;
        if (input.GetKeyDown(Key.Tab) && selected.GetComponent<TextField>() is { } field)
        {
            var backwards = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var next = NextTextField(field, backwards);
            if (next is not null)
            {
                SetSelected(next.GameObject);
                return;
            }
        }
        Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(this));
    }

    /// <summary>The next interactable text field in reading order (top to bottom, then left to right), wrapping.</summary>
    public TextField? NextTextField(TextField from, bool backwards = false)
    {
        var fields = new List<(TextField Field, Vector2 Pos)>();
        foreach (var layer in DrawLayers())
        {
            foreach (var f in layer.GameObject.GetComponentsInChildren<TextField>())
                if (f.IsInteractable()) fields.Add((f, f.UiRect.ScreenRect.Min));
        }
        if (fields.Count < 2) return null;
        fields.Sort((a, b) => a.Pos.Y != b.Pos.Y ? a.Pos.Y.CompareTo(b.Pos.Y) : a.Pos.X.CompareTo(b.Pos.X));
        var i = fields.FindIndex(f => ReferenceEquals(f.Field, from));
        if (i < 0) return fields[0].Field;
        var n = fields.Count;
        return fields[(((i + (backwards ? -1 : 1)) % n) + n) % n].Field;
    }

    /// <summary>The nearest object from <paramref name="start"/> upward with an enabled component of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject start) where T : class
    {
        for (var t = start.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T && IsLive(c)) return t.GameObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls the handler on the nearest object upward that has one; returns that object.</summary>
    public GameObject? ExecuteHierarchy<T>(GameObject start, Action<T> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }

    /// <summary>Calls every live handler of type T on the object, logging (not throwing) their failures.</summary>
    public bool Execute<T>(GameObject target, Action<T> call) where T : class
    {
        var any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T handler || !IsLive(c)) continue;
            any = true;
            try { call(handler); }
            catch (Exception e) { _host.Log.Exception(e, c); }
        }
        return any;
    }
}
