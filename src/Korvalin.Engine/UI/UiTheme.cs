using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// The look of controls built by <see cref="UiFactory"/>: the interface sprites under "Sprites/UI/" when the game's
/// assets are there, plain colours otherwise (headless tests).
/// </summary>
public sealed class UiTheme
{
    public Sprite? Panel { get; set; }
    public Sprite? Button { get; set; }
    public Sprite? ButtonHover { get; set; }
    public Sprite? ButtonPressed { get; set; }
    public Sprite? TextField { get; set; }
    public Sprite? SliderTrack { get; set; }
    public Sprite? SliderFill { get; set; }
    public Sprite? SliderHandle { get; set; }
    public Sprite? Checkbox { get; set; }
    public Sprite? CheckboxOn { get; set; }
    public Sprite? ToggleOff { get; set; }
    public Sprite? ToggleOn { get; set; }
    public Sprite? DropdownArrow { get; set; }
    public Sprite? ScrollbarTrack { get; set; }
    public Sprite? ScrollbarHandle { get; set; }
    public Sprite? JoystickBase { get; set; }
    public Sprite? JoystickKnob { get; set; }

    public Color Text { get; set; } = new(0.92f, 0.95f, 1f);
    public Color TextMuted { get; set; } = new(0.58f, 0.64f, 0.74f);
    public Color Accent { get; set; } = new(0.33f, 0.66f, 1f);
    public Color PanelColor { get; set; } = new(0.09f, 0.12f, 0.19f, 0.94f);
    public Color ButtonColor { get; set; } = new(0.17f, 0.25f, 0.38f);
    public Color FieldColor { get; set; } = new(0.06f, 0.08f, 0.13f);
    public Color TrackColor { get; set; } = new(0.05f, 0.07f, 0.11f);
    public Color HighlightColor { get; set; } = new(0.33f, 0.6f, 1f, 0.35f);

    /// <summary>The open option list of a drop-down: fully opaque, so the controls under it do not show through.</summary>
    public Color ListColor { get; set; } = new(0.075f, 0.1f, 0.15f, 1f);
    public float FontSize { get; set; } = 22;

    public ColorBlock ButtonColors() => new()
    {
        Normal = new Color(0.9f, 0.9f, 0.92f),
        Highlighted = Color.White,
        Pressed = new Color(0.68f, 0.7f, 0.75f),
        Selected = new Color(0.9f, 0.9f, 0.92f),
        Disabled = new Color(0.55f, 0.55f, 0.58f, 0.6f),
    };

    public static UiTheme Load(Host host)
    {
        Sprite? S(string name) =>
            host.Resources.Exists<Sprite>("Sprites/UI/" + name) && host.Resources.Load<Sprite>("Sprites/UI/" + name) is { IsPlaceholder: false } s ? s : null;
        return new UiTheme
        {
            Panel = S("Panel"),
            Button = S("Button"),
            ButtonHover = S("Button Hover"),
            ButtonPressed = S("Button Pressed"),
            TextField = S("Text Field"),
            SliderTrack = S("Slider Track"),
            SliderFill = S("Slider Fill"),
            SliderHandle = S("Slider Handle"),
            Checkbox = S("Checkbox"),
            CheckboxOn = S("Checkbox On"),
            ToggleOff = S("Toggle Off"),
            ToggleOn = S("Toggle On"),
            DropdownArrow = S("Dropdown Arrow"),
            ScrollbarTrack = S("Scrollbar Track"),
            ScrollbarHandle = S("Scrollbar Handle"),
            JoystickBase = S("Joystick Base"),
            JoystickKnob = S("Joystick Knob"),
        };
    }

    /// <summary>
    /// Makes the background of an open drop-down list opaque: the panel sprite is slightly see-through, so a solid
    /// backing in <see cref="ListColor"/> goes under it, inset a little to keep the sprite's rounded corners.
    /// </summary>
    public void PaintList(Image background)
    {
        ArgumentNullException.ThrowIfNull(background);
        if (background.Sprite is null)
        {
            background.Color = ListColor;
            return;
        }

        var backing = UiFactory.Create("List Backing", background);
        backing.Transform.SetSiblingIndex(0);
        backing.Stretch(4, 4, 4, 4);
        var solid = backing.GameObject.AddComponent<Image>();
        solid.Color = ListColor;
        solid.RaycastTarget = false;
        // The backing draws first, under the sliced panel that its own object draws.
        var panel = UiFactory.Create("List Panel", background);
        panel.Transform.SetSiblingIndex(1);
        panel.Stretch();
        var frame = panel.GameObject.AddComponent<Image>();
        Paint(frame, background.Sprite, ListColor);
        frame.RaycastTarget = false;
        background.Color = Color.Clear;
    }

    /// <summary>Shows a sprite (sliced when it has borders) or, without one, a plain colour.</summary>
    public static void Paint(Image image, Sprite? sprite, Color fallback, Color? tint = null)
    {
        image.Sprite = sprite;
        image.Type = sprite is not null && sprite.Border != System.Numerics.Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        image.Color = sprite is null ? fallback : tint ?? Color.White;
    }
}
