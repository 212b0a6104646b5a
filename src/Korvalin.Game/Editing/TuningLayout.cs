/*
 * Draws the tuning panel's controls from the sheets before any block is chosen, so sliders, fields
 * and unit texts start with placeholder values. Build stores the sprites on the Tuning, then
 * passes each sheet in TuningSheets.All through SubPanel and hands the result to Attach. SubPanel
 * stacks the rows downwards, lets NumberRow or ChannelRow draw each by its type, and returns the
 * controls keyed by row, so a row's controls can be looked up later.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Editing;

/// <summary>Draws one sub-panel per tunable block kind from its rows, all in the same place, and hands them to the panel.</summary>
public static class TuningLayout
{
    /// <summary>
    /// Used as the exact height of each sub-panel, which does not grow with its rows. The tallest
    /// sheet, Thruster, ends at 60 + 128 + 86 = 274; a longer one must still fit.
    /// </summary>
    private const float MinHeight = 356;
    /// <summary>
    /// Clears the name label, which spans 26 to 56.
    /// </summary>
    private const float FirstRowY = 60;

    // A captioned control takes this much height; a number's unit text adds a line under it.
    private const float ControlRowHeight = 86;
    private const float UnitTextHeight = 42;

    private static readonly Color Ink = new(0.86f, 0.93f, 1f);
    private static readonly Color Muted = new(0.56f, 0.66f, 0.78f);
    private static readonly Color PanelColor = new(0.8f, 0.88f, 1f, 1f);
    private static readonly Color Backing = new(0.06f, 0.08f, 0.13f, 1f);

    public static void Build(Tuning tuning, UiRect root, Vector2 position, float width)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        ArgumentNullException.ThrowIfNull(root);
        // The host must be set before Build is called; the "!" only quiets the compiler.
        var resources = tuning.Host!.Resources;
        tuning.SensorSprite = resources.Load<Sprite>("Sprites/Blocks/Sensor");
        tuning.GateSprite = resources.Load<Sprite>("Sprites/Blocks/AND Gate");
        tuning.PushButtonSprite = resources.Load<Sprite>("Sprites/UI/Action Button");
        tuning.ToggleButtonSprite = resources.Load<Sprite>("Sprites/UI/Toggle On");
        foreach (var sheet in TuningSheets.All) tuning.Attach(sheet, SubPanel(root, tuning, sheet, position, width));
    }

    private static TuningSheetControls SubPanel(UiRect root, Tuning tuning, TuningSheet sheet, Vector2 position, float width)
    {
        // The panel sprite is translucent and the panel lies over the block palette: a solid backing under the
        // framed sprite keeps the palette from showing through.
        // Every panel reaches down to the block information box, covering the palette's tabs and block grid whole:
        // a shorter one left half-hidden block buttons peeking out below it.
        var holder = UiFactory.Image(root, sheet.Kind + " Tuning", Backing);
        holder.UiRect.Place(Vector2.Zero, position, new Vector2(width, MinHeight));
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
        var name = UiFactory.Label(holder.UiRect, sheet.Kind, 22, Alignment.Left, "Name");
        // Ends at 14 + width − 70 = width − 56, leaving the right-hand strip to the close button.
        name.UiRect.Place(Vector2.Zero, new Vector2(14, 26), new Vector2(width - 70, 30));
        name.Bold = true;
        name.Color = Ink;
        var close = UiFactory.Button(holder.UiRect, "X", tuning.CloseTuning, "Close");
        close.UiRect.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(40, 36));

        // Rows compare by reference, so lookups need the same row object the sheet holds, and a
        // row listed twice in a sheet would keep only its last controls.
        var rows = new Dictionary<TuningRow, TuningControls>();
        var y = FirstRowY;
        foreach (var row in sheet.Rows)
        {
            // Having a unit text function decides the height, not what it returns: 86 + 42 = 128
            // with one, 86 without.
            var height = row is TuningNumber { UnitText: not null } ? ControlRowHeight + UnitTextHeight : ControlRowHeight;
            var rowHolder = UiFactory.Create(row.Caption, holder.UiRect);
            rowHolder.Place(Vector2.Zero, new Vector2(0, y), new Vector2(width, height));
            // A new kind of TuningRow needs a case here, or Build throws on the first sheet that
            // uses it.
            rows[row] = row switch
            {
                TuningNumber number => NumberRow(rowHolder, number),
                TuningChannel channel => ChannelRow(rowHolder, channel),
                _ => throw new NotSupportedException("No drawing for tuning row " + row.GetType().Name + "."),
            };
            y += height;
        }

        // By now y is the bottom of the last row, for example 60 + 128 = 188 on the Reaction Wheel
        // sheet.
        if (sheet.Hint is { } hint) Hint(holder.UiRect, hint, y);
        return new TuningSheetControls(overlay, name, rows);
    }

    private static TuningControls NumberRow(UiRect holder, TuningNumber row)
    {
        var caption = Text(holder, row.Caption, 0, Muted);
        // The row's own range is a function of a block, and there is none here, so the slider is
        // made with 0 and 1 instead.
        var slider = UiFactory.Slider(holder, 0, 1, 0, row.Caption + " Slider");
        slider.UiRect.Place(Vector2.Zero, new Vector2(10, 30), new Vector2(180, 36));
        var field = UiFactory.TextField(holder, "", row.Caption + " Field");
        field.UiRect.Place(Vector2.Zero, new Vector2(196, 28), new Vector2(90, 40));
        // These limit what can be typed, not its value: the row's range is not checked here.
        field.ContentType = ContentType.DecimalNumber;
        field.CharacterLimit = 10;
        // Sits just below the controls, in the extra height SubPanel reserves under the same
        // condition. It stays null for rows without a unit text.
        var unit = row.UnitText is null ? null : Text(holder, "", ControlRowHeight);
        return new TuningControls { Holder = holder, Caption = caption, Slider = slider, Field = field, UnitText = unit };
    }

    private static TuningControls ChannelRow(UiRect holder, TuningChannel row)
    {
        var caption = Text(holder, row.Caption, 0, Muted);
        // Only the fixed options are known here; channels of the vehicle's own blocks are not
        // among them.
        var dropdown = UiFactory.Dropdown(holder, row.FixedOptions, row.Caption + " Dropdown");
        dropdown.UiRect.Place(Vector2.Zero, new Vector2(14, 30), new Vector2(272, 44));
        return new TuningControls { Holder = holder, Caption = caption, Dropdown = dropdown };
    }

    private static Label Text(UiRect panel, string text, float y, Color? color = null)
    {
        // An empty text cannot name its object, so the unit label gets a fixed name.
        var label = UiFactory.Label(panel, text, 17, Alignment.Left, text.Length > 0 ? text : "Unit Text");
        label.UiRect.Place(Vector2.Zero, new Vector2(14, y), new Vector2(272, 26));
        label.Color = color ?? Ink;
        return label;
    }

    private static void Hint(UiRect panel, string text, float y)
    {
        // The label is not returned with the sheet's controls, so the hint stays as drawn for
        // every block of the kind.
        var label = UiFactory.Label(panel, text, 15, Alignment.Left, "Hint");
        label.UiRect.Place(Vector2.Zero, new Vector2(14, y), new Vector2(272, 44));
        label.Color = Muted;
    }
}
