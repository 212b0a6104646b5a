/*
 * Builds the two panels a RealmJump works with and hands it their parts. Build puts the jump panel
 * on the map screen and the charging panel on the flight screen, wires their buttons to
 * RealmJump's methods and stores the labels, buttons and overlays in its properties. The class
 * keeps no state of its own, so later text changes go through the labels stored there.
 */
using System.Numerics;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Realm.Map;

/// <summary>The jump panel on the map screen, and the charging panel that stays on the flight screen while the drive charges.</summary>
internal static class RealmJumpLayout
{
    private const float PanelWidth = 420;

    public static void Build(UiRect mapScreen, UiRect flightScreen, RealmJump jump)
    {
        var panel = HudStyle.Panel(mapScreen, "Jump", 0.94f);
        // Takes the same place at the right edge as the planet panel, which RealmMap.ViewJump
        // closes before it asks for this one.
        panel.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(PanelWidth, 360), new Vector2(1, 0.5f));
        jump.JumpOverlay = Overlay.AddTo(panel.GameObject, doScale: true);
        var title = HudStyle.Caption(panel, "Jump", HudStyle.TitleSize, Alignment.Center, "Title", bold: true);
        title.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(PanelWidth - 40, 40), new Vector2(0.5f, 0));
        jump.JumpLocationText = Row(panel.UiRect, "From", 78);
        jump.JumpDestinationText = Row(panel.UiRect, "To", 122);
        jump.JumpJumpdriveText = Row(panel.UiRect, "Jump drive", 166);

        jump.ConfirmJumpButton = HudStyle.TextButton(panel, "Confirm jump", jump.ConfirmJump, "Confirm Jump");
        jump.ConfirmJumpButton.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(PanelWidth - 40, HudStyle.ButtonHeight), new Vector2(0.5f, 1));
        var back = HudStyle.TextButton(panel, "Back", () => BackToPlanet(jump), "Back");
        back.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(PanelWidth - 40, 48), new Vector2(0.5f, 1));

        var charging = HudStyle.Panel(flightScreen, "Jump Charging", 0.85f);
        charging.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(520, 120), new Vector2(0.5f, 0));
        jump.JumpChargingOverlay = Overlay.AddTo(charging.GameObject, doScale: true);
        jump.JumpChargingText = UiFactory.Label(charging, "", 24, Alignment.Center, "Charging");
        jump.JumpChargingText.UiRect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(480, 40), new Vector2(0.5f, 0));
        jump.JumpChargingText.Color = HudStyle.Text;
        var cancel = HudStyle.TextButton(charging, "Cancel", jump.CancelJump, "Cancel Jump");
        cancel.UiRect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(200, 48), new Vector2(0.5f, 1));
        // The button has an overlay of its own inside the charging overlay, so it can be hidden
        // while the charging text stays up.
        jump.CancelJumpButtonOverlay = Overlay.AddTo(cancel.GameObject, doScale: false);

        // Must come last: the array reads the three properties, which are null until the lines
        // above have set them.
        foreach (var overlay in new[] { jump.JumpOverlay, jump.JumpChargingOverlay, jump.CancelJumpButtonOverlay }) overlay.Snap();
    }

    /// <summary>
    /// Adds a caption and its value on one line and returns only the value label, since the caption
    /// never changes. In the 420 wide panel the caption spans 24 to 154 and the 240 wide value 156
    /// to 396, so a wider caption would run into the value.
    /// </summary>
    private static Label Row(UiRect panel, string caption, float y)
    {
        var name = HudStyle.Caption(panel, caption, HudStyle.BodySize, Alignment.Left, caption + " Caption", muted: true);
        name.UiRect.Place(Vector2.Zero, new Vector2(24, y), new Vector2(130, 32));
        var value = HudStyle.Caption(panel, "", HudStyle.BodySize, Alignment.Right, caption, bold: true);
        value.UiRect.Place(new Vector2(1, 0), new Vector2(-24, y), new Vector2(PanelWidth - 180, 32), new Vector2(1, 0));
        return value;
    }

    private static void BackToPlanet(RealmJump jump)
    {
        // ViewJump closed the planet panel but kept the selection, so selecting that planet again
        // reopens its panel.
        jump.CloseJumpPanel();
        if (jump.Map is { SelectedPlanetObject: { } planet } map) map.SelectPlanet(planet);
    }
}
