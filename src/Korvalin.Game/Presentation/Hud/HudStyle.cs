/*
 * Builds the flight screen's interface pieces by calling UiFactory and then applying the shared
 * sizes and colours. Each builder hangs its result under the parent it is given and leaves the
 * wiring to the caller, as the class holds only constants and computed colours. A dialog is made
 * in two steps: Dialog returns an overlay and an inner panel, and ButtonColumn then fills that
 * panel with TextButton rows. PanelOverlay is the lighter form, with the overlay on the panel
 * itself and no backdrop.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.Hud;

/// <summary>The flight screen's look: panel, caption, button and dialog builders with one set of sizes and colours.</summary>
public static class HudStyle
{
    public const float Margin = 16;
    public const float Gap = 8;
    public const float Padding = 14;
    public const float ButtonHeight = 52;
    public const float IconButtonSize = 56;
    public const float TitleSize = 30;
    public const float ReadoutSize = 28;
    public const float BodySize = 20;
    public const float SmallSize = 16;

    public static Color Text => new(0.92f, 0.95f, 1f);
    public static Color Muted => new(0.6f, 0.67f, 0.78f);
    public static Color Accent => new(0.42f, 0.74f, 1f);
    public static Color Danger => new(1f, 0.42f, 0.36f);
    public static Color Backdrop => new(0.01f, 0.015f, 0.035f, 0.6f);

    /// <summary>A nine-sliced panel, slightly see-through so the flight shows behind it.</summary>
    public static Image Panel(Component parent, string name, float alpha = 0.82f)
    {
        var panel = UiFactory.Panel(parent, name);
        // Scales the alpha the factory gave instead of replacing it: a panel that came with 0.9
        // ends at 0.9 * 0.82 = 0.738.
        panel.Color = panel.Color with { A = panel.Color.A * alpha };
        return panel;
    }

    public static Label Caption(Component parent, string text, float size, Alignment alignment = Alignment.Left, string name = "Label", bool bold = false, bool muted = false)
    {
        var label = UiFactory.Label(parent, text, size, alignment, name);
        label.Bold = bold;
        // Captions stay on one line and end in an ellipsis when too wide, so the caller has to
        // give the rect enough width for its text.
        label.Wrap = false;
        label.Overflow = TextOverflow.Ellipsis;
        label.Color = muted ? Muted : Text;
        return label;
    }

    public static Button TextButton(Component parent, string text, Action onClick, string? name = null)
    {
        var button = UiFactory.Button(parent, text, onClick, name);
        if (button.GetComponentInChildren<Label>() is { } label)
        {
            label.FontSize = BodySize;
            label.Bold = true;
        }

        AudioButton.Attach(button);
        return button;
    }

    /// <summary>A square button showing an icon from "Sprites/UI/Icons/".</summary>
    public static Button IconButton(Component parent, string icon, Action onClick, string? name = null, float size = IconButtonSize)
    {
        var button = UiFactory.Button(parent, "", onClick, name ?? icon + " Button");
        button.UiRect.SizeDelta = new Vector2(size, size);
        // The factory's label is switched off, not removed, so it still exists under the button as
        // an inactive child.
        if (button.GetComponentInChildren<Label>() is { } label) label.GameObject.SetActive(false);
        // A missing icon gives null here; the button is still built and stays clickable, with an
        // image that has no sprite.
        var sprite = Icon(button.Host!, icon);
        var image = UiFactory.Image(button, "Icon", Text, sprite);
        // The inset follows the button's size: at 56 it is 11.2 on each side, leaving 33.6 for the
        // icon.
        image.UiRect.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        // Keeps the icon, which lies over the button, from taking the pointer hits meant for it.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        AudioButton.Attach(button);
        return button;
    }

    /// <summary>
    /// Checks that the sprite exists before loading it, so an unknown name yields null and callers
    /// must allow for that.
    /// </summary>
    public static Sprite? Icon(Host host, string icon)
    {
        var path = "Sprites/UI/Icons/" + icon;
        return host.Resources.Exists<Sprite>(path) ? host.Resources.Load<Sprite>(path) : null;
    }

    /// <summary>An overlay panel anchored at a point of <paramref name="parent"/>.</summary>
    public static Overlay PanelOverlay(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool doScale = true)
    {
        var panel = Panel(parent, name);
        panel.UiRect.Place(anchor, position, size);
        // The overlay shares the panel's object, so callers can resize the card through the
        // overlay's own UiRect, as KeyLegend does.
        var overlay = panel.GameObject.AddComponent<Overlay>();
        overlay.DoScale = doScale;
        return overlay;
    }

    /// <summary>
    /// A modal dialog: a dimmed full-screen backdrop that holds the pointer while open, and a centred panel with a
    /// title. Returns the overlay (on the backdrop) and the panel to fill.
    /// </summary>
    public static (Overlay Overlay, Image Panel) Dialog(Component parent, string name, string title, Vector2 size)
    {
        var backdrop = UiFactory.Image(parent, name, Backdrop);
        backdrop.UiRect.Stretch();
        var overlay = backdrop.GameObject.AddComponent<Overlay>();
        // A child of the backdrop, so it belongs to the object that carries the overlay; 0.95
        // makes it more solid than a plain panel.
        var panel = Panel(backdrop, "Panel", 0.95f);
        panel.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var heading = Caption(panel, title, TitleSize, Alignment.Center, "Title", bold: true);
        heading.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, Padding + 4), new Vector2(size.X - (2 * Padding), 44));
        return (overlay, panel);
    }

    /// <summary>A column of buttons in a dialog panel, below its title.</summary>
    public static List<Button> ButtonColumn(Image panel, float top, params (string Text, Action OnClick)[] buttons)
    {
        var column = UiFactory.Create("Buttons", panel);
        column.AnchorMin = new Vector2(0, 0);
        column.AnchorMax = new Vector2(1, 1);
        // Only the top inset is the caller's, and it must clear the heading, whose height is not
        // read here; the other sides get 28.
        column.SetInsets(Padding * 2, top, Padding * 2, Padding * 2);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 12;
        layout.ChildForceExpandWidth = true;
        var result = new List<Button>();
        foreach (var (text, onClick) in buttons)
        {
            var button = TextButton(column, text, onClick);
            // Gives the layout group a height to work with: three buttons ask for 3 * 52 + 2 * 12
            // = 180.
            button.GameObject.AddComponent<LayoutElement>().PreferredHeight = ButtonHeight;
            // Kept in argument order, so callers can pick a button by its index; no arguments give
            // an empty list.
            result.Add(button);
        }

        return result;
    }
}
