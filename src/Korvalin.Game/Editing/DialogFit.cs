using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>
/// Keeps a tall centred dialog in the band between the action bar and the lines under the grid (balance, status, hints), at most its designed
/// height: at a large interface size (or a short window) the dialog gets shorter instead of running into those lines,
/// which stay readable below it with a gap.
/// </summary>
public sealed class DialogFit : Behaviour
{
    public float MaxHeight = 600;

    /// <summary>Room kept free above the dialog (the action bar and a gap).</summary>
    public float Top = EditorLayout.BarHeight + EditorLayout.DialogGap;

    /// <summary>Room kept free below it (the lines under the grid and a gap).</summary>
    public float Bottom = EditorLayout.BottomLinesHeight + EditorLayout.DialogGap;

    /// <summary>The rectangles fitted: the panel and, for an opaque panel, its backing.</summary>
    public List<UiRect> Rects { get; } = [];

    protected override void LateUpdate() => Fit();

    /// <summary>Sizes and places the rectangles for the room their parent has now.</summary>
    public void Fit()
    {
        if (Rects.Count == 0 || Rects[0].Parent is not { } parent) return;
        var room = parent.Height - Top - Bottom;
        var height = MathF.Max(MathF.Min(MaxHeight, room), 0);
        foreach (var rect in Rects)
        {
            rect.SizeDelta = rect.SizeDelta with { Y = height };

            // Centred in the band, which sits off the screen's centre by half the difference of its margins.
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, (Top - Bottom) / 2);
        }
    }
}
