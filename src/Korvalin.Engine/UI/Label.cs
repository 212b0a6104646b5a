using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// Text in a rectangle, with markup (see <see cref="UI.RichText"/>), alignment, word wrap, overflow handling and an
/// optional auto-size range. The backend draws its <see cref="GetLayout"/>; layout uses the host's text measurer.
/// </summary>
public sealed class Label : Graphic, ILayoutSource
{
    private static readonly ApproximateTextMeasurer FallbackMeasurer = new();
    private LayoutKey _cachedKey;
    private TextLayout? _cached;
    private LayoutKey _preferredKey;
    private float _preferredWidth;

    [field: SerializeField] public string Text { get; set; } = "";

    /// <summary>Pixel height of a line's glyphs at canvas scale 1.</summary>
    [field: SerializeField] public float FontSize { get; set; } = 24;

    [field: SerializeField] public bool Bold { get; set; }

    [field: SerializeField] public bool Italic { get; set; }

    /// <summary>Off shows markup as typed (text fields, untrusted names).</summary>
    [field: SerializeField] public bool RichText { get; set; } = true;

    [field: SerializeField] public Alignment Alignment { get; set; } = Alignment.TopLeft;

    [field: SerializeField] public bool Wrap { get; set; } = true;

    [field: SerializeField] public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;

    /// <summary>Picks the largest size in <see cref="MinFontSize"/>..<see cref="MaxFontSize"/> that fits the rectangle.</summary>
    [field: SerializeField] public bool AutoSize { get; set; }

    [field: SerializeField] public float MinFontSize { get; set; } = 10;

    [field: SerializeField] public float MaxFontSize { get; set; } = 72;

    [field: SerializeField] public float LineSpacing { get; set; } = 1;

    [field: SerializeField] public float CharacterSpacing { get; set; }

    /// <summary>Moves the text inside its rectangle (text fields scroll long lines with it).</summary>
    public Vector2 ScrollOffset { get; set; }

    /// <summary>The text field that edits this label, if any (the backend draws its caret and selection).</summary>
    public TextField? Editor { get; internal set; }

    public ITextMeasurer Measurer => Host?.GetSystem<EventSystem>()?.TextMeasurer ?? FallbackMeasurer;

    /// <summary>The size used after auto-sizing.</summary>
    public float FontSizeUsed => GetLayout().SizeScale * FontSize;

    public Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    /// <summary>Width of the longest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var key = Key(float.PositiveInfinity, float.PositiveInfinity, false);
            if (key == _preferredKey) return _preferredWidth;
            _preferredWidth = Layout(key, 1).Size.X;
            _preferredKey = key;
            return _preferredWidth;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var width = Wrap ? UiRect.Rect.Width : float.PositiveInfinity;
            return Layout(Key(width, float.PositiveInfinity, true, TextOverflow.Overflow), 1).Size.Y;
        }
    }

    public LayoutSizes GetLayoutSizes(int axis) => new(0, axis == 0 ? PreferredWidth : PreferredHeight, 0);

    public TextStyle BaseStyle => new(FontSize, Bold, Italic, null, 1, CharacterSpacing);

    /// <summary>The text laid out in the current rectangle (cached until something changes).</summary>
    public TextLayout GetLayout()
    {
        var rect = UiRect.Rect;
        var key = Key(rect.Width, rect.Height, true);
        if (_cached is not null && key == _cachedKey) return _cached;
        _cached = AutoSize ? FitSize(key) : Layout(key, 1);
        _cachedKey = key;
        return _cached;
    }

    /// <summary>Drops the cached layout (after changing the measurer's fonts).</summary>
    public void InvalidateLayout() => _cached = null;

    public override void PopulateMesh(UiMesh mesh, Rect rect, Color color)
    {
        // Glyphs come from the backend's fonts; there is no mesh to build headless.
    }

    private TextLayout FitSize(LayoutKey key)
    {
        var min = MathF.Max(1, MathF.Min(MinFontSize, MaxFontSize));
        var max = MathF.Max(min, MaxFontSize);
        var fitKey = key with { Overflow = TextOverflow.Overflow };
        if (Fits(Layout(fitKey, max / FontSize), key)) return Layout(key, max / FontSize);
        // Binary search on the size to half a pixel.
        var lo = min;
        var hi = max;
        while (hi - lo > 0.5f)
        {
            var mid = (lo + hi) / 2;
            if (Fits(Layout(fitKey, mid / FontSize), key)) lo = mid;
            else hi = mid;
        }
        return Layout(key, lo / FontSize);
    }

    private static bool Fits(TextLayout layout, LayoutKey key) =>
        layout.Size.Y <= key.Height + 0.01f && layout.Size.X <= key.Width + 0.01f;

    private TextLayout Layout(LayoutKey key, float scale)
    {
        var style = BaseStyle with { Size = MathF.Max(1, FontSize) };
        var runs = RichText ? UI.RichText.Parse(Text ?? "", style) : TextLayouter.Plain(Text ?? "", style);
        var settings = new TextLayoutSettings(key.Width, key.Height, key.Wrap && Wrap, Alignment, key.Overflow, LineSpacing, scale);
        return TextLayouter.Layout(runs, settings, Measurer, style);
    }

    private LayoutKey Key(float width, float height, bool wrap, TextOverflow? overflow = null) =>
        new(Text ?? "", FontSize, Bold, Italic, RichText, Alignment, wrap && Wrap, overflow ?? Overflow, AutoSize, MinFontSize, MaxFontSize,
            LineSpacing, CharacterSpacing, width, height, Measurer);

    private readonly record struct LayoutKey(
        string Text, float Size, bool Bold, bool Italic, bool Rich, Alignment Alignment, bool Wrap, TextOverflow Overflow,
        bool AutoSize, float Min, float Max, float LineSpacing, float CharacterSpacing, float Width, float Height, ITextMeasurer Measurer);
}
