using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Services;

namespace Korvalin.Game.Presentation.Overlays;

/// <summary>
/// The small "Loading…" card shown while cloud data is fetched or saved; the services open and close it by count.
/// It sits at the top edge, clear of the station screen's title, above the flight screen and below the blackout,
/// and does not catch clicks.
/// </summary>
public static class LoadingOverlay
{
    public const int SortOrder = 30000;
    public const string Text = "Loading…";

    public static Overlay Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Loading Canvas", SortOrder);
        var holder = UiFactory.Create(ServicesManager.LoadingOverlayName, canvas.Rect);
        holder.Stretch();
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var card = UiFactory.Panel(holder, "Card");
        card.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(200, 44), new Vector2(0.5f, 0));
        card.RaycastTarget = false;
        var label = UiFactory.Label(card.UiRect, Text, 20, Alignment.Center, "Text");
        label.UiRect.Stretch();
        label.Color = new Color(0.86f, 0.93f, 1f);
        var overlay = holder.GameObject.AddComponent<Overlay>();
        overlay.CanvasGroup = group;
        overlay.Snap();
        return overlay;
    }
}
