using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.Nametags;

/// <summary>
/// The name tag canvas of a flight and the tag template the vehicle set-up copies over every remote vehicle,
/// made in code and registered under the template's resource path.
/// </summary>
public static class NametagTemplate
{
    public const int SortOrder = 50;

    /// <summary>Makes the scene's "Nametag Canvas" and (re)registers the template; returns the canvas.</summary>
    public static Canvas Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas(Vehicle.NametagCanvasName, SortOrder);
        host.Resources.Add(Vehicle.NametagTemplatePath, CreateTemplate());
        return canvas;
    }

    /// <summary>A template object (no lifecycle): a name line with a bubble above it.</summary>
    public static GameObject CreateTemplate()
    {
        var root = new GameObject("Nametag", (Host?)null) { Layer = EventSystem.UiLayer };
        var rect = root.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(260, 28);

        // Bottom centre on the core, so the tag floats just above the vehicle's middle.
        rect.Pivot = new Vector2(0.5f, 2.6f);
        var tag = root.AddComponent<Nametag>();

        tag.NameText = UiFactory.Label(rect, "", 18, Alignment.Center, "Name");
        tag.NameText.UiRect.Stretch();
        tag.NameText.Color = new Color(1, 1, 1, 0.9f);
        tag.NameText.Wrap = false;

        var bubble = UiFactory.Panel(rect, "Bubble");
        bubble.Color = new Color(0.08f, 0.1f, 0.16f, 0.85f);
        bubble.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, -6), new Vector2(200, 30), new Vector2(0.5f, 1));
        var group = bubble.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        tag.BubbleOverlay = bubble.GameObject.AddComponent<Overlay>();
        tag.BubbleOverlay.CanvasGroup = group;
        tag.BubbleOverlay.DoScale = false;
        tag.BubbleText = UiFactory.Label(bubble.UiRect, "", 17, Alignment.Center, "Message");
        tag.BubbleText.UiRect.Stretch(8, 0, 8, 0);
        tag.BubbleText.Wrap = false;
        return root;
    }
}
