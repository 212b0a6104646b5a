using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>
/// Keeps the editor's panels clear of each other when a large interface size leaves the screen fewer canvas units
/// than it was drawn for (1280 × 720): the chosen block's information gives up height rather than cover the block
/// tiles, the tool column draws its buttons closer rather than run into the engineering read-out, and the lines under
/// the grid shrink into the room between the palette and the read-out. On a screen at least that large it is the
/// layout as drawn.
/// </summary>
public sealed class EditorScreenFit : Behaviour
{
    public static readonly Vector2 DesignSize = new(1280, 720);

    public const float InfoHeight = 270;
    public const float MinInfoHeight = 150;
    public const float ToolPitch = 50;
    public const float MinToolPitch = 40;
    public const float ToolGap = 6;

    // Where the palette's block tiles start, the tile height with its spacing, and the information's inset.
    internal const float TilesTop = 148;
    internal const float TilePitch = 104;
    internal const float TileSpacing = 8;
    internal const float InfoInset = 10;

    // The engineering read-out: from the bottom of the screen to its top, and its width with the screen margin.
    internal const float ReadoutReach = 44 + 232;
    internal const float ReadoutSide = 250 + 8;
    internal const float Margin = 8;

    private readonly List<Line> _lines = [];
    private Vector2 _fitted = new(-1, -1);

    public UiRect? Root { get; set; }

    /// <summary>The chosen block's information at the foot of the palette, and its description inside it.</summary>
    public UiRect? Info { get; set; }

    public Label? Description { get; set; }

    /// <summary>The most rows of tiles any palette tab shows.</summary>
    public int TileRows { get; set; }

    /// <summary>The tool column's buttons, top to bottom.</summary>
    public List<UiRect> Tools { get; } = [];

    /// <summary>A line under the grid; <paramref name="underReadout"/>: it lies below the read-out and may reach the right margin.</summary>
    public void AddLine(Label label, bool underReadout)
    {
        ArgumentNullException.ThrowIfNull(label);
        _lines.Add(new Line(label, underReadout, label.UiRect.AnchoredPosition, label.UiRect.SizeDelta, label.FontSize, label.AutoSize, label.MinFontSize, label.MaxFontSize));
    }

    /// <summary>Lays the screen out for a root of <paramref name="size"/> canvas units.</summary>
    public void Fit(Vector2 size)
    {
        _fitted = size;
        var paletteHeight = size.Y - (EditorLayout.BarHeight + 16);
        var tilesBottom = TilesTop + (Math.Max(1, TileRows) * TilePitch) - TileSpacing;
        var infoHeight = Math.Clamp(paletteHeight - InfoInset - tilesBottom - TileSpacing, MinInfoHeight, InfoHeight);
        if (Info is not null) Info.SizeDelta = Info.SizeDelta with { Y = infoHeight };
        if (Description is not null) Description.UiRect.SizeDelta = Description.UiRect.SizeDelta with { Y = infoHeight - 110 };

        var toolsRoom = size.Y - ReadoutReach - Margin - (EditorLayout.BarHeight + 8) + ToolGap;
        var pitch = Tools.Count == 0 ? ToolPitch : Math.Clamp(toolsRoom / Tools.Count, MinToolPitch, ToolPitch);
        for (var i = 0; i < Tools.Count; i++)
        {
            Tools[i].AnchoredPosition = Tools[i].AnchoredPosition with { Y = i * pitch };
            Tools[i].SizeDelta = Tools[i].SizeDelta with { Y = pitch - ToolGap };
        }

        var roomy = size.X >= DesignSize.X;
        foreach (var line in _lines) line.Fit(size.X, roomy);
    }

    protected override void LateUpdate()
    {
        if (Root is null) return;
        var size = Root.Rect.Size;
        if (size != _fitted && size.X > 0 && size.Y > 0) Fit(size);
    }

    private sealed record Line(Label Label, bool UnderReadout, Vector2 Position, Vector2 Size, float FontSize, bool AutoSize, float MinFontSize, float MaxFontSize)
    {
        public void Fit(float width, bool roomy)
        {
            var rect = Label.UiRect;
            if (roomy)
            {
                rect.AnchoredPosition = Position;
                rect.SizeDelta = Size;
                (Label.FontSize, Label.AutoSize, Label.MinFontSize, Label.MaxFontSize) = (FontSize, AutoSize, MinFontSize, MaxFontSize);
                return;
            }

            // Between the palette and the read-out (or the right margin), centred there, and smaller type where the room is short.
            var left = EditorLayout.PaletteWidth + (2 * Margin);
            var right = width - (UnderReadout ? Margin : ReadoutSide + Margin);
            var room = Math.Max(0, right - left);
            rect.AnchoredPosition = Position with { X = ((left + right) / 2) - (width / 2) };
            rect.SizeDelta = Size with { X = Math.Min(Size.X, room) };
            Label.AutoSize = true;
            Label.MaxFontSize = FontSize;
            Label.MinFontSize = Math.Min(FontSize, 11);
        }
    }
}
