using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Gameplay.Flight;

/// <summary>
/// The on-screen flight controls (they work with a mouse as with touches): a stick for "Horizontal"/"Vertical",
/// two turn buttons and the two action buttons. They show as the touch-controls option says.
/// Each control shows its pressed look through an <see cref="InputButton"/>.
/// </summary>
public static class FlightControls
{
    public const int SortOrder = 100;
    public const string NormalSprite = "Sprites/UI/Action Button";
    public const string PressedSprite = "Sprites/UI/Action Button Pressed";
    public const string ArrowIcon = "Sprites/UI/Icons/Play";

    /// <summary>How opaque the controls are: they sit over the flight, and a keyboard player mostly looks past them.</summary>
    public const float Opacity = 0.8f;

    private static readonly Color GlyphColor = new(0.92f, 0.97f, 1f);

    /// <summary>Builds the controls canvas in the current scene of <paramref name="host"/>.</summary>
    public static Canvas Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Flight Controls", SortOrder);
        var root = canvas.Rect;
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = Opacity;
        canvas.GameObject.AddComponent<TouchControlsVisibility>().Group = group;

        var stick = UiFactory.Joystick(root, InputBindings.Horizontal, InputBindings.Vertical, 180);
        stick.UiRect.Place(new Vector2(0, 1), new Vector2(130, -130), new Vector2(180, 180));

        AxisButton(root, "Turn Left", -1, new Vector2(-330, -90));
        AxisButton(root, "Turn Right", 1, new Vector2(-220, -90));
        ActionButton(root, InputBindings.SecondaryAction, "B", new Vector2(-220, -200));
        ActionButton(root, InputBindings.PrimaryAction, "A", new Vector2(-100, -150));

        return canvas;
    }

    private static void AxisButton(UiRect root, string channel, float value, Vector2 position)
    {
        var rect = UiFactory.Create(channel, root, new Vector2(96, 96));
        rect.Place(new Vector2(1, 1), position, new Vector2(96, 96));
        var face = Round(rect);
        var axis = rect.GameObject.AddComponent<OnScreenAxisButton>();
        axis.AxisName = InputBindings.Turn;
        axis.Value = value;

        // The stick's arrow heads are triangles; the turn buttons use the same shape, pointing the way they turn.
        if (Resources(rect).Load<Sprite>(ArrowIcon) is { } arrow)
        {
            var icon = UiFactory.Image(rect, "Icon", GlyphColor, arrow);
            icon.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            if (value < 0) icon.Transform.LocalRotation = 180;
            icon.RaycastTarget = false;
        }
        else
        {
            Caption(rect, value < 0 ? "<" : ">");
        }

        Feedback(rect, face, InputBindings.Turn, value < 0 ? new Vector2(-1, -0.01f) : new Vector2(0.01f, 1));
    }

    private static void ActionButton(UiRect root, string button, string caption, Vector2 position)
    {
        var screen = UiFactory.ScreenButton(root, button, size: 104);
        var rect = screen.GetComponent<UiRect>()!;
        rect.Place(new Vector2(1, 1), position, new Vector2(104, 104));
        var face = Round(rect);
        Caption(rect, caption);
        Feedback(rect, face, button, Vector2.Zero);
    }

    /// <summary>
    /// Gives a control the round look: the control's own image stays as the (invisible) hit area; a pressed sprite,
    /// shown only while pressed, lies under the normal face, which the pressed look fades out. The sprites are
    /// translucent, so the two never show at once. Without the sprites it stays a plain translucent square.
    /// </summary>
    private static (Image Face, Image? Pressed) Round(UiRect rect)
    {
        var image = rect.GetComponent<Image>() ?? rect.GameObject.AddComponent<Image>();
        var resources = Resources(rect);
        if (resources.Load<Sprite>(PressedSprite) is not { } pressedSprite || resources.Load<Sprite>(NormalSprite) is not { } normal)
        {
            image.Sprite = null;
            image.Color = EventSystem.Current.Theme.ButtonColor with { A = 0.7f };
            return (image, null);
        }

        image.Sprite = null;
        image.Color = Color.Clear;
        var pressed = UiFactory.Image(rect, "Pressed", Color.White with { A = 0 }, pressedSprite);
        pressed.UiRect.Stretch();
        pressed.RaycastTarget = false;
        var face = UiFactory.Image(rect, "Face", Color.White, normal);
        face.UiRect.Stretch();
        face.RaycastTarget = false;
        return (face, pressed);
    }

    private static Engine.Content.ResourceStore Resources(Component c) => c.Host!.Resources;

    private static void Caption(UiRect rect, string text)
    {
        var label = UiFactory.Label(rect, text, 36, Alignment.Center);
        label.UiRect.Stretch();
        label.Color = GlyphColor;
        label.Bold = true;
        label.RaycastTarget = false;
    }

    private static void Feedback(UiRect rect, (Image Face, Image? Pressed) look, string inputName, Vector2 range)
    {
        var feedback = rect.GameObject.AddComponent<InputButton>();
        feedback.Image = look.Face;
        feedback.PressedImage = look.Pressed;
        feedback.InputName = inputName;
        feedback.InputRange = range;
    }
}
