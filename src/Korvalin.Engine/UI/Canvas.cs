using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// The root of a UI tree. A screen-space canvas covers the screen (its size is the screen divided by the scale factor);
/// a world-space canvas keeps the size of its rectangle and is placed by its transform. A canvas inside another one only
/// starts its own draw order when it overrides sorting (drop-down lists, pop-ups).
/// </summary>
public sealed class Canvas : Behaviour
{
    [field: SerializeField] public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Higher draws later (on top) and is hit first by the pointer.</summary>
    [field: SerializeField] public int SortOrder { get; set; }

    /// <summary>For a nested canvas: draw it as its own layer with <see cref="SortOrder"/>.</summary>
    [field: SerializeField] public bool OverrideSorting { get; set; }

    [field: SerializeField] public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    [field: SerializeField] public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    [field: SerializeField] public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per canvas unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    [field: SerializeField] public float ScaleFactor { get; set; } = 1;

    /// <summary>World units per canvas unit of a world-space canvas.</summary>
    [field: SerializeField] public float WorldUnitsPerPixel { get; set; } = 0.01f;

    /// <summary>Creation order, the tie-break between equal sort orders.</summary>
    internal long Sequence { get; set; }

    public bool IsRoot => Transform.Parent?.GameObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Starts its own draw layer (root canvases and nested canvases that override sorting).</summary>
    public bool IsDrawRoot => IsRoot || OverrideSorting;

    public UiRect Rect => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>Pixels per canvas unit of a screen-space canvas for the current screen.</summary>
    public float EffectiveScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root != this) return root.EffectiveScaleFactor;
            if (RenderMode == CanvasRenderMode.WorldSpace) return 1;
            var player = Host?.GetSystem<EventSystem>()?.UiScale ?? 1;
            if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return (ScaleFactor > 0 ? ScaleFactor : 1) * player;
            var screen = ScreenSize;
            if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return player;
            var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
            var logW = MathF.Log2(screen.X / ReferenceResolution.X);
            var logH = MathF.Log2(screen.Y / ReferenceResolution.Y);
            var fitted = MathF.Pow(2, logW + ((logH - logW) * match));
            if (player <= 1) return fitted * player;

            // Larger than designed only while the screen still holds the smallest layout the screens are made for.
            var room = MathF.Min(screen.X / MinimumRootSize.X, screen.Y / MinimumRootSize.Y);
            return MathF.Min(fitted * player, MathF.Max(fitted, room));
        }
    }

    /// <summary>The smallest root size, in canvas units, that an interface size above 100 % may shrink the layout to.</summary>
    public static readonly Vector2 MinimumRootSize = new(1024, 640);

    private Vector2 ScreenSize => Host?.Input.ScreenSize ?? new Vector2(1280, 720);

    internal Vector2 RootSize(Vector2 sizeDelta) =>
        RenderMode == CanvasRenderMode.WorldSpace ? sizeDelta : ScreenSize / EffectiveScaleFactor;

    /// <summary>
    /// Maps canvas space to screen pixels. World-space canvases go through <paramref name="worldToScreen"/>, linearised at
    /// the canvas (exact for orthographic cameras); without it they map to the world itself.
    /// </summary>
    public Matrix3x2 CanvasToScreen(Func<Vector2, Vector2>? worldToScreen)
    {
        var root = RootCanvas;
        if (root != this) return root.CanvasToScreen(worldToScreen);
        if (RenderMode == CanvasRenderMode.ScreenSpaceOverlay) return Matrix3x2.CreateScale(EffectiveScaleFactor);
        var rect = Rect.Rect;
        var s = WorldUnitsPerPixel;
        var toWorld = Matrix3x2.CreateTranslation(rect.Min) * Matrix3x2.CreateScale(s, -s) * Transform.LocalToWorld;
        if (worldToScreen is null) return toWorld;
        // Sample across the whole canvas rather than one unit, so large world positions keep their precision.
        var w = MathF.Max(rect.Width, 1);
        var h = MathF.Max(rect.Height, 1);
        var origin = Vector2.Transform(Vector2.Zero, toWorld);
        var o = worldToScreen(origin);
        var ex = (worldToScreen(Vector2.Transform(new Vector2(w, 0), toWorld)) - o) / w;
        var ey = (worldToScreen(Vector2.Transform(new Vector2(0, h), toWorld)) - o) / h;
        return new Matrix3x2(ex.X, ex.Y, ey.X, ey.Y, o.X, o.Y);
    }

    protected override void OnEnable() => EventSystem.Of(Host!).AddCanvas(this);

    protected override void OnDisable() => Host?.GetSystem<EventSystem>()?.RemoveCanvas(this);
}
