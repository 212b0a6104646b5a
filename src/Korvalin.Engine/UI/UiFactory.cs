/*
 * Assembles controls as small object trees. Create makes a child object with its UiRect, and the
 * other builders add images, labels and the control component, then link the parts to that
 * component. Initial values go in after the links, so the control has its parts by the time it
 * must show a state. Colours and sprites are read from the theme while building, and nothing here
 * reapplies them later.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// Builds ready-made controls in the current host with the theme's look. Every object is on the UI layer and has a
/// rectangle; place it afterwards with <see cref="UiRect.Place"/> or <see cref="UiRect.Stretch"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>
    /// Read again at each use instead of cached, so a build follows the theme of the event system
    /// that is current at that moment.
    /// </summary>
    private static UiTheme Theme => EventSystem.Current.Theme;

    /// <summary>A screen-space canvas scaled from 1280×720.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        // There is no parent to take a host from here, unlike in Create, so the object is made
        // without naming one.
        var go = new GameObject(name) { Layer = EventSystem.UiLayer };
        go.AddComponent<UiRect>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element under <paramref name="parent"/>.</summary>
    public static UiRect Create(string name, Component parent, Vector2? size = null)
    {
        // The child is created in the parent's own host, so both ends of the parent link belong to
        // the same one. Without a size, the rectangle keeps its default SizeDelta.
        var go = new GameObject(name, parent.Host) { Layer = EventSystem.UiLayer };
        go.Transform.SetParent(parent.Transform, false);
        var rect = go.AddComponent<UiRect>();
        if (size is { } s) rect.SizeDelta = s;
        return rect;
    }

    public static Image Image(Component parent, string name = "Image", Color? color = null, Content.Sprite? sprite = null)
    {
        var image = Create(name, parent).GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color ?? Color.White;
        // A sprite with a border is sliced, so its corners keep their size while the middle
        // stretches.
        if (sprite is not null && sprite.Border != Vector4.Zero) image.Type = ImageType.Sliced;
        return image;
    }

    public static Image Panel(Component parent, string name = "Panel")
    {
        var image = Create(name, parent).GameObject.AddComponent<Image>();
        UiTheme.Paint(image, Theme.Panel, Theme.PanelColor);
        return image;
    }

    public static Label Label(Component parent, string text, float? size = null, Alignment alignment = Alignment.Left, string name = "Label")
    {
        var label = Create(name, parent, new Vector2(200, 40)).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size ?? Theme.FontSize;
        label.Alignment = alignment;
        label.Color = Theme.Text;
        // Labels ignore the pointer, so a press on a caption reaches the control behind it. Set
        // this back to true on a label that must take input itself.
        label.RaycastTarget = false;
        return label;
    }

    public static Button Button(Component parent, string text, Action? onClick = null, string? name = null)
    {
        // The caption doubles as the object's name unless one is given.
        var rect = Create(name ?? text, parent, new Vector2(200, 48));
        var image = rect.GameObject.AddComponent<Image>();
        UiTheme.Paint(image, Theme.Button, Theme.ButtonColor);
        var button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Colors = Theme.ButtonColors();
        var label = Label(rect, text, alignment: Alignment.Center, name: "Text");
        // Stretch takes its insets as left, top, right, bottom. Here they leave 184 of the default
        // 200 width for the caption, and a longer one is cut with an ellipsis instead of wrapping.
        label.UiRect.Stretch(8, 0, 8, 0);
        label.Overflow = TextOverflow.Ellipsis;
        label.Wrap = false;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A switch with a caption to its right.</summary>
    public static Toggle Toggle(Component parent, string text, bool isOn = false, string? name = null)
    {
        var rect = Create(name ?? text, parent, new Vector2(260, 44));
        // An invisible image over the whole rectangle gives the pointer something to hit, so a
        // click on the caption or the gap beside the track also flips the toggle.
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var toggle = rect.GameObject.AddComponent<Toggle>();
        var track = Image(rect, "Background");
        track.UiRect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(72, 36));
        var on = Image(track, "On");
        on.UiRect.Stretch();
        // Both sprites are needed for the swap, where Toggle shows either the track or the "On"
        // image. Otherwise the track stays visible and an accent fill, inset by 4 to 64 by 28,
        // appears on it while on.
        if (Theme.ToggleOn is { } onSprite && Theme.ToggleOff is { } offSprite)
        {
            track.Sprite = offSprite;
            on.Sprite = onSprite;
            toggle.OffGraphic = track;
        }
        else
        {
            track.Color = Theme.TrackColor;
            on.Color = Theme.Accent;
            on.UiRect.Stretch(4, 4, 4, 4);
        }
        toggle.Graphic = on;
        toggle.TargetGraphic = track;
        toggle.Colors = Theme.ButtonColors();
        var label = Label(rect, text, name: "Label");
        // The left inset is the track's width of 72 plus a gap of 12.
        label.UiRect.Stretch(84, 0, 0, 0);
        // Must follow the graphic assignments. Even when isOn is false and nothing changes,
        // Toggle.Set still updates the graphics, and that is what hides the "On" image at the
        // start.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static Slider Slider(Component parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var rect = Create(name, parent, new Vector2(260, 36));
        // The track is only 12 high, so this clear image makes the full height of 36 respond to
        // the pointer.
        var hit = rect.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var track = Image(rect, "Track");
        track.UiRect.AnchorMin = new Vector2(0, 0.5f);
        track.UiRect.AnchorMax = new Vector2(1, 0.5f);
        // The anchors span the parent's width at mid-height, so SizeDelta adds to that span: 260 -
        // 20 gives a track 240 wide and 12 high.
        track.UiRect.SizeDelta = new Vector2(-20, 12);
        UiTheme.Paint(track, Theme.SliderTrack, Theme.TrackColor);
        var fillArea = Create("Fill Area", track);
        fillArea.Stretch();
        var fill = Image(fillArea, "Fill");
        UiTheme.Paint(fill, Theme.SliderFill, Theme.Accent);
        // No size of its own: the fill is exactly as large as the span between its anchors.
        fill.UiRect.SizeDelta = Vector2.Zero;
        var handleArea = Create("Handle Slide Area", rect);
        // Insets of 10 on both sides match the 20 taken off the track, so the handle area and the
        // track cover the same 240 units.
        handleArea.Stretch(10, 0, 10, 0);
        var handle = Image(handleArea, "Handle");
        UiTheme.Paint(handle, Theme.SliderHandle, Theme.Text);
        handle.UiRect.SizeDelta = new Vector2(28, 0);
        var slider = rect.GameObject.AddComponent<Slider>();
        slider.FillRect = fill.UiRect;
        slider.HandleRect = handle.UiRect;
        slider.TargetGraphic = handle;
        slider.Colors = Theme.ButtonColors();
        // The range goes in before the value, so the value is applied against the final limits,
        // and without notifying listeners.
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static TextField TextField(Component parent, string placeholder = "", string name = "Text Field")
    {
        var rect = Create(name, parent, new Vector2(260, 44));
        var image = rect.GameObject.AddComponent<Image>();
        UiTheme.Paint(image, Theme.TextField, Theme.FieldColor);
        var area = Create("Text Area", rect);
        area.Stretch(12, 6, 12, 6);
        // The mask sits on the inset area, not on the field, so long text is clipped at the
        // padding while the background stays whole.
        area.GameObject.AddComponent<RectMask>();
        var hint = Label(area, placeholder, name: "Placeholder");
        hint.UiRect.Stretch();
        hint.Color = Theme.TextMuted;
        hint.Italic = true;
        hint.Wrap = false;
        hint.Overflow = TextOverflow.Ellipsis;
        var text = Label(area, "", name: "Text");
        text.UiRect.Stretch();
        var field = rect.GameObject.AddComponent<TextField>();
        field.TargetGraphic = image;
        field.Colors = Theme.ButtonColors();
        field.TextComponent = text;
        field.Placeholder = hint;
        // Comes last because the field needs both its text label and its placeholder linked before
        // its text is set.
        field.SetTextWithoutNotify("");
        return field;
    }

    public static Dropdown Dropdown(Component parent, IEnumerable<string> options, string name = "Dropdown")
    {
        var rect = Create(name, parent, new Vector2(260, 44));
        var image = rect.GameObject.AddComponent<Image>();
        UiTheme.Paint(image, Theme.Button, Theme.ButtonColor);
        var caption = Label(rect, "", name: "Label");
        // The 40 kept free on the right holds the arrow, which is 20 wide and placed at an offset
        // of -10 from the right edge.
        caption.UiRect.Stretch(14, 0, 40, 0);
        caption.Wrap = false;
        caption.Overflow = TextOverflow.Ellipsis;
        var arrow = Image(rect, "Arrow", Theme.Text, Theme.DropdownArrow);
        arrow.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(20, 20));
        arrow.RaycastTarget = false;
        if (Theme.DropdownArrow is null) arrow.Color = Theme.TextMuted;
        var dropdown = rect.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        dropdown.Colors = Theme.ButtonColors();
        dropdown.CaptionText = caption;
        // Options are added once the caption label is linked, so the dropdown already has a place
        // to show its choice.
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A scroll view whose content stacks its children vertically and grows with them.</summary>
    public static ScrollView ScrollView(Component parent, bool vertical = true, bool horizontal = false, string name = "Scroll View")
    {
        var rect = Create(name, parent, new Vector2(320, 240));
        var background = rect.GameObject.AddComponent<Image>();
        UiTheme.Paint(background, Theme.Panel, Theme.PanelColor);
        var viewport = Create("Viewport", rect);
        // A side with a scrollbar gives up 22: the bar lies 5 from the edge and is 12 thick, which
        // leaves 5 between it and the viewport. A side without one gives up 6.
        viewport.Stretch(6, 6, vertical ? 22 : 6, horizontal ? 22 : 6);
        viewport.GameObject.AddComponent<RectMask>();
        // Gives the pointer a target in the gaps between children and in the empty space below
        // them.
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = Create("Content", viewport);
        // Anchored along the viewport's top edge with a top-left pivot, so the content takes the
        // full width and extra height extends downwards. The fitter takes that height from the
        // layout group's preferred size.
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.Padding = new Padding(4);
        group.ChildForceExpandWidth = true;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var view = rect.GameObject.AddComponent<ScrollView>();
        view.Content = content;
        view.Viewport = viewport;
        view.Vertical = vertical;
        view.Horizontal = horizontal;
        // A bar is built only for an enabled axis. It is a child of the outer rectangle, so the
        // viewport's mask does not clip it.
        if (vertical) view.VerticalScrollbar = Scrollbar(rect, SliderDirection.TopToBottom);
        if (horizontal) view.HorizontalScrollbar = Scrollbar(rect, SliderDirection.LeftToRight);
        return view;
    }

    private static Scrollbar Scrollbar(UiRect parent, SliderDirection direction)
    {
        var vertical = direction is SliderDirection.TopToBottom or SliderDirection.BottomToTop;
        var rect = Create(vertical ? "Scrollbar Vertical" : "Scrollbar Horizontal", parent);
        // The bar hugs the right edge and is 12 shorter than the view, with the centred pivot
        // leaving 6 free at each end: 228 of the default 240. The horizontal bar does the same
        // along the bottom edge.
        if (vertical)
        {
            rect.AnchorMin = new Vector2(1, 0);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(1, 0.5f);
            rect.SizeDelta = new Vector2(12, -12);
            rect.AnchoredPosition = new Vector2(-5, 0);
        }
        else
        {
            rect.AnchorMin = new Vector2(0, 1);
            rect.AnchorMax = Vector2.One;
            rect.Pivot = new Vector2(0.5f, 1);
            rect.SizeDelta = new Vector2(-12, 12);
            rect.AnchoredPosition = new Vector2(0, -5);
        }
        var track = rect.GameObject.AddComponent<Image>();
        UiTheme.Paint(track, Theme.ScrollbarTrack, Theme.TrackColor);
        var area = Create("Sliding Area", rect);
        area.Stretch();
        var handle = Image(area, "Handle");
        UiTheme.Paint(handle, Theme.ScrollbarHandle, Theme.TextMuted);
        // The handle has no size beyond its anchors, so its length can follow them alone.
        handle.UiRect.SizeDelta = Vector2.Zero;
        var bar = rect.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle.UiRect;
        bar.Direction = direction;
        bar.TargetGraphic = handle;
        bar.Colors = Theme.ButtonColors();
        return bar;
    }

    public static OnScreenJoystick Joystick(Component parent, string horizontalAxis = "Horizontal", string verticalAxis = "Vertical", float size = 200)
    {
        var rect = Create("Joystick", parent, new Vector2(size, size));
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = Theme.JoystickBase;
        // Without a base sprite, a half-transparent panel colour stands in; with one, white is
        // used in place of the theme colour.
        image.Color = Theme.JoystickBase is null ? Theme.PanelColor with { A = 0.5f } : Color.White;
        var knob = Image(rect, "Knob", Theme.JoystickBase is null ? Theme.Text with { A = 0.7f } : Color.White, Theme.JoystickKnob);
        knob.UiRect.SizeDelta = new Vector2(size / 2, size / 2);
        // The knob ignores the pointer, so a press on it lands on the base, whose object carries
        // the joystick component.
        knob.RaycastTarget = false;
        var stick = rect.GameObject.AddComponent<OnScreenJoystick>();
        stick.HorizontalAxis = horizontalAxis;
        stick.VerticalAxis = verticalAxis;
        // Scales with the control: at the default size of 200, the knob is 100 across and the
        // radius is 70.
        stick.Radius = size * 0.35f;
        stick.Knob = knob.UiRect;
        return stick;
    }

    public static OnScreenButton ScreenButton(Component parent, string buttonName, Content.Sprite? sprite = null, float size = 120)
    {
        // The one name serves both as the object's name and as the button name given to the
        // component.
        var rect = Create(buttonName, parent, new Vector2(size, size));
        var image = rect.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = sprite is null ? Theme.ButtonColor with { A = 0.7f } : Color.White;
        var button = rect.GameObject.AddComponent<OnScreenButton>();
        button.ButtonName = buttonName;
        return button;
    }

    public static Polyline Polyline(Component parent, IEnumerable<Vector2> points, float width = 2, Color? color = null, string name = "Polyline")
    {
        var line = Create(name, parent).GameObject.AddComponent<Polyline>();
        line.SetPoints(points);
        line.Width = width;
        // Without a colour, the line takes the theme's accent as it is now.
        line.Color = color ?? Theme.Accent;
        return line;
    }
}
