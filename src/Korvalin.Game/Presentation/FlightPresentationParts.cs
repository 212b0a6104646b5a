/*
 * Hands the objects made by FlightPresentation.Build to its caller in one value; the overlay
 * properties read through to Menus on each access, so they follow later changes there and hold no
 * copy.
 */
using Korvalin.Game.Presentation.Cameras;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation;

/// <summary>What the flight scene's presentation is made of.</summary>
public sealed record FlightPresentationParts(
    CameraController Camera,
    GameUIManager Screen,
    FlightMenus Menus,
    Audio Audio,
    Blackout Blackout,
    DebugConsole Console)
{
    public Overlay? TestPauseOverlay => Menus.TestPauseOverlay;

    public Overlay? RealmPauseOverlay => Menus.RealmPauseOverlay;

    public Overlay? RoomPauseOverlay => Menus.RoomPauseOverlay;

    public Overlay? DestroyedOverlay => Menus.DestroyedOverlay;
}
