using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>The menu's colours and the few building blocks its panels share (cards, captions, modal frames).</summary>
public static class MenuStyle
{
    public static readonly Color Muted = new(0.62f, 0.7f, 0.82f);
    public static readonly Color Accent = new(0.45f, 0.75f, 1f);
    public static readonly Color Warm = new(1f, 0.78f, 0.45f);
    public static readonly Color Danger = new(0.95f, 0.42f, 0.38f);
    public static readonly Color Backdrop = new(0.01f, 0.015f, 0.04f, 0.72f);
    public static readonly Color CardColor = new(0.07f, 0.1f, 0.17f, 0.9f);
    public static readonly Color Rule = new(0.45f, 0.75f, 1f, 0.35f);

    /// <summary>A framed card with a caption in small capitals and a thin accent rule under it.</summary>
    public static Image Card(Component parent, string name, string caption)
    {
        var card = UiFactory.Panel(parent, name);
        card.Color = card.Sprite is null ? CardColor : new Color(0.85f, 0.9f, 1f, 0.92f);
        var title = UiFactory.Label(card, caption.ToUpperInvariant(), 17, Alignment.Left, "Caption");
        title.UiRect.Place(Vector2.Zero, new Vector2(22, 14), new Vector2(400, 24));
        title.Color = Accent;
        title.CharacterSpacing = 2;
        title.Bold = true;
        var rule = UiFactory.Image(card, "Rule", Rule);
        rule.RaycastTarget = false;
        rule.UiRect.AnchorMin = Vector2.Zero;
        rule.UiRect.AnchorMax = new Vector2(1, 0);
        rule.UiRect.Pivot = Vector2.Zero;
        rule.UiRect.SizeDelta = new Vector2(-44, 1);
        rule.UiRect.AnchoredPosition = new Vector2(22, 42);
        return card;
    }

    /// <summary>
    /// A modal frame: a full-screen dimmed backdrop that swallows clicks, and a centred card of
    /// <paramref name="size"/> in front. Returns the panel controller and the card to fill.
    /// </summary>
    public static (Overlay Panel, Image Card) Modal(Component parent, string name, string caption, Vector2 size)
    {
        var root = UiFactory.Create(name, parent);
        root.Stretch();
        var backdrop = UiFactory.Image(root, "Backdrop", Backdrop);
        backdrop.UiRect.Stretch();
        // A solid fill under the card (whose frame art is see-through): the menu's own cards and their text showed
        // through and muddled the dialog's rows. Inset a little so the frame's rounded corners stay as drawn.
        var fill = UiFactory.Image(root, "Fill", CardColor with { A = 1 });
        fill.RaycastTarget = false;
        fill.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(10, 10));
        var card = Card(root, "Card", caption);
        card.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var panel = root.GameObject.AddComponent<Overlay>();
        panel.Snap();
        return (panel, card);
    }

    /// <summary>A muted caption above a control.</summary>
    public static Label Caption(Component parent, string text, Vector2 position, float width)
    {
        var caption = UiFactory.Label(parent, text, 18, Alignment.Left, text);
        caption.UiRect.Place(Vector2.Zero, position, new Vector2(width, 24));
        caption.Color = Muted;
        return caption;
    }

    /// <summary>A button with its label tinted (red for a destructive action, blue for the main one).</summary>
    public static Button Button(Component parent, string text, Action onClick, Color? labelColor = null, float fontSize = 22)
    {
        var button = UiFactory.Button(parent, text, onClick);
        var label = button.GetComponentInChildren<Label>()!;
        label.FontSize = fontSize;
        label.Bold = true;
        if (labelColor is { } c) label.Color = c;
        return button;
    }

    public static Label LabelOf(Button button) => button.GetComponentInChildren<Label>(true)!;
}
