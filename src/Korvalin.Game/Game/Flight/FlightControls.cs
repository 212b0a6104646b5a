/*
 * Builds the canvas of touch controls that feed the flight inputs named in InputBindings. Build
 * enters the host's scope, then places a stick at the lower left and the turn and action buttons
 * at the lower right. Each button goes through one helper that creates it, captions it and ties
 * its image to the same input it drives.
 */
using System.Numerics;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Game.Flight;

/// <summary>
/// The on-screen flight controls (they work with a mouse as with touches): a stick for "Horizontal"/"Vertical",
/// two turn buttons and the two action buttons.
/// Each control shows its pressed look through an <see cref="InputButton"/>.
/// </summary>
public static class FlightControls
{
    public const int SortOrder = 100;

    /// <summary>Builds the controls canvas in the current scene of <paramref name="host"/>.</summary>
    public static Canvas Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The scope lasts until Build returns, because the helpers also rely on it, for instance
        // when AxisButton reads EventSystem.Current.
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Flight Controls", SortOrder);
        var root = canvas.Rect;

        var stick = UiFactory.Joystick(root, InputBindings.Horizontal, InputBindings.Vertical, 180);
        // Y grows downwards, so a negative offset from the bottom anchor moves a control up into
        // the screen.
        stick.UiRect.Place(new Vector2(0, 1), new Vector2(130, -130), new Vector2(180, 180));

        AxisButton(root, "Turn Left", -1, new Vector2(-330, -90));
        AxisButton(root, "Turn Right", 1, new Vector2(-220, -90));
        ActionButton(root, InputBindings.SecondaryAction, "B", new Vector2(-220, -200));
        ActionButton(root, InputBindings.PrimaryAction, "A", new Vector2(-100, -150));

        return canvas;
    }

    /// <summary>
    /// The channel only names the object; both buttons drive the Turn axis, and the sign of value
    /// picks direction, caption and feedback range.
    /// </summary>
    private static void AxisButton(UiRect root, string channel, float value, Vector2 position)
    {
        var rect = UiFactory.Create(channel, root, new Vector2(96, 96));
        rect.Place(new Vector2(1, 1), position, new Vector2(96, 96));
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = EventSystem.Current.Theme.ButtonColor with { A = 0.7f };
        var axis = rect.GameObject.AddComponent<OnScreenAxisButton>();
        axis.AxisName = InputBindings.Turn;
        axis.Value = value;
        Caption(rect, value < 0 ? "<" : ">");
        // Both buttons watch one axis, so each gets its own half: -1 to -0.01 for left, 0.01 to 1
        // for right. An axis at rest, 0, lies in neither.
        Feedback(rect, image, InputBindings.Turn, value < 0 ? new Vector2(-1, -0.01f) : new Vector2(0.01f, 1));
    }

    private static void ActionButton(UiRect root, string button, string caption, Vector2 position)
    {
        var screen = UiFactory.ScreenButton(root, button, size: 104);
        screen.GetComponent<UiRect>()!.Place(new Vector2(1, 1), position, new Vector2(104, 104));
        var image = screen.GetComponent<Image>()!;
        Caption(screen.GetComponent<UiRect>()!, caption);
        // An action has no direction to tell apart, so its range is left at zero.
        Feedback(screen.GetComponent<UiRect>()!, image, button, Vector2.Zero);
    }

    private static void Caption(UiRect rect, string text)
    {
        var label = UiFactory.Label(rect, text, 36, Alignment.Center);
        label.UiRect.Stretch();
        label.Color = Color.White;
    }

    private static void Feedback(UiRect rect, Image image, string inputName, Vector2 range)
    {
        var feedback = rect.GameObject.AddComponent<InputButton>();
        feedback.Image = image;
        feedback.InputName = inputName;
        feedback.InputRange = range;
    }
}
