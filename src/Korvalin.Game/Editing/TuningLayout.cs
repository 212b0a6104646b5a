using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Editing;

/// <summary>Builds the seven sub-panels of the tuning panel, one above the other in the same place, and wires them.</summary>
public static class TuningLayout
{
    /// <summary>The fixed channel options: directions and actions (thrusters start with "Auto", dampers with "Idle" and "Always On").</summary>
    public static readonly IReadOnlyList<string> Channels = ["Up", "Down", "Left", "Right", "Turn Left", "Turn Right", "Primary Action", "Secondary Action"];

    private const float MinHeight = 356;

    private static readonly Color Ink = new(0.86f, 0.93f, 1f);
    private static readonly Color Muted = new(0.56f, 0.66f, 0.78f);
    private static readonly Color PanelColor = new(0.8f, 0.88f, 1f, 1f);
    private static readonly Color Backing = new(0.06f, 0.08f, 0.13f, 1f);

    public static void Build(Tuning tuning, UiRect root, Vector2 position, float width)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        ArgumentNullException.ThrowIfNull(root);
        var resources = tuning.Host!.Resources;
        tuning.SensorSprite = resources.Load<Sprite>("Sprites/Blocks/Sensor");
        tuning.GateSprite = resources.Load<Sprite>("Sprites/Blocks/AND Gate");
        tuning.PushButtonSprite = resources.Load<Sprite>("Sprites/UI/Action Button");
        tuning.ToggleButtonSprite = resources.Load<Sprite>("Sprites/UI/Toggle On");

        string[] Fixed(params string[] first) => [.. first, .. Channels];
        string[] Actions() => ["Primary Action", "Secondary Action", .. Channels.Take(6)];

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Thruster", position, width, 330);
            tuning.ThrusterOverlay = overlay;
            tuning.ThrusterNameText = name;
            (tuning.ThrusterForceSlider, tuning.ThrusterForceInputField) = NumberRow(panel, "Force", 60);
            tuning.ThrusterConsumptionText = Text(panel, "Consumption", 146);
            tuning.ThrusterInputDropdown = InputRow(panel, "Input", 188, Fixed("Auto"));
        }

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Reaction Wheel", position, width, 250);
            tuning.ReactionWheelOverlay = overlay;
            tuning.ReactionWheelNameText = name;
            (tuning.ReactionWheelTorqueSlider, tuning.ReactionWheelTorqueInputField) = NumberRow(panel, "Torque", 60);
            tuning.ReactionWheelConsumptionText = Text(panel, "Consumption", 146);
            Hint(panel, "Turns the vehicle on Turn Left and Turn Right.", 188);
        }

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Inertia Damper", position, width, 220);
            tuning.InertiaDamperOverlay = overlay;
            tuning.InertiaDamperNameText = name;
            tuning.InertiaDamperInputDropdown = InputRow(panel, "Engaged on", 60, Fixed("Idle", "Always On"));
            Hint(panel, "Idle: brakes while no direction or turn is held.", 146);
        }

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Sensor", position, width, 230);
            tuning.SensorOverlay = overlay;
            tuning.SensorNameText = name;
            (tuning.SensorRangeSlider, tuning.SensorRangeInputField) = NumberRow(panel, "Range", 60);
            Hint(panel, "Other blocks can listen to this sensor by its name.", 146);
        }

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Gate", position, width, 290);
            tuning.GateOverlay = overlay;
            tuning.GateNameText = name;
            tuning.GateInput1Dropdown = InputRow(panel, "Input 1", 60, Fixed(), out var caption);
            tuning.GateInput1Text = caption;
            var second = UiFactory.Create("Input 2", panel);
            second.Place(Vector2.Zero, new Vector2(0, 146), new Vector2(width, 86));
            tuning.GateInput2Panel = second.GameObject;
            tuning.GateInput2Dropdown = InputRow(second, "Input 2", 0, Fixed());
        }

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Ranged Weapon", position, width, 220);
            tuning.RangedWeaponOverlay = overlay;
            tuning.RangedWeaponNameText = name;
            tuning.RangedWeaponInputDropdown = InputRow(panel, "Fire on", 60, Actions());
        }

        {
            var (overlay, panel, name) = SubPanel(root, tuning, "Drill", position, width, 220);
            tuning.DrillOverlay = overlay;
            tuning.DrillNameText = name;
            tuning.DrillInputDropdown = InputRow(panel, "Drill on", 60, Actions());
        }

        tuning.Bind();
    }

    private static (Overlay Overlay, UiRect Panel, Label Name) SubPanel(UiRect root, Tuning tuning, string kind, Vector2 position, float width, float height)
    {
        // The panel sprite is translucent and the panel lies over the block palette: a solid backing under the
        // framed sprite keeps the palette from showing through.
        // Every panel reaches down to the block information box, covering the palette's tabs and block grid whole:
        // a shorter one left half-hidden block buttons peeking out below it.
        height = Math.Max(height, MinHeight);
        var holder = UiFactory.Image(root, kind + " Tuning", Backing);
        holder.UiRect.Place(Vector2.Zero, position, new Vector2(width, height));
        var frame = UiFactory.Image(holder, "Frame", PanelColor, EventSystem.Of(tuning.Host!).Theme.Panel);
        frame.UiRect.Stretch();
        frame.RaycastTarget = false;
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        var overlay = holder.GameObject.AddComponent<Overlay>();
        overlay.CanvasGroup = group;
        overlay.DoScale = false;
        overlay.Snap();
        var caption = UiFactory.Label(holder.UiRect, "<b>TUNING</b>", 14, Alignment.Left, "Caption");
        caption.UiRect.Place(Vector2.Zero, new Vector2(14, 8), new Vector2(200, 18));
        caption.Color = Muted;
        var name = UiFactory.Label(holder.UiRect, kind, 22, Alignment.Left, "Name");
        name.UiRect.Place(Vector2.Zero, new Vector2(14, 26), new Vector2(width - 70, 30));
        name.Bold = true;
        name.Color = Ink;
        var close = UiFactory.Button(holder.UiRect, "X", tuning.CloseTuning, "Close");
        close.UiRect.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(40, 36));
        return (overlay, holder.UiRect, name);
    }

    private static (Slider Slider, TextField Field) NumberRow(UiRect panel, string caption, float y)
    {
        Text(panel, caption, y, Muted);
        var slider = UiFactory.Slider(panel, 0, 1, 0, caption + " Slider");
        slider.UiRect.Place(Vector2.Zero, new Vector2(10, y + 30), new Vector2(180, 36));
        var field = UiFactory.TextField(panel, "", caption + " Field");
        field.UiRect.Place(Vector2.Zero, new Vector2(196, y + 28), new Vector2(90, 40));
        field.ContentType = ContentType.DecimalNumber;
        field.CharacterLimit = 10;
        return (slider, field);
    }

    private static Dropdown InputRow(UiRect panel, string caption, float y, IEnumerable<string> options) => InputRow(panel, caption, y, options, out _);

    private static Dropdown InputRow(UiRect panel, string caption, float y, IEnumerable<string> options, out Label captionText)
    {
        captionText = Text(panel, caption, y, Muted);
        var dropdown = UiFactory.Dropdown(panel, options, caption + " Dropdown");
        dropdown.UiRect.Place(Vector2.Zero, new Vector2(14, y + 30), new Vector2(272, 44));
        return dropdown;
    }

    private static Label Text(UiRect panel, string text, float y, Color? color = null)
    {
        var label = UiFactory.Label(panel, text, 17, Alignment.Left, text);
        label.UiRect.Place(Vector2.Zero, new Vector2(14, y), new Vector2(272, 26));
        label.Color = color ?? Ink;
        return label;
    }

    private static void Hint(UiRect panel, string text, float y)
    {
        var label = UiFactory.Label(panel, text, 15, Alignment.Left, "Hint");
        label.UiRect.Place(Vector2.Zero, new Vector2(14, y), new Vector2(272, 44));
        label.Color = Muted;
    }
}
