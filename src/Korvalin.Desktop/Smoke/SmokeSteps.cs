namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The stops of the smoke tour, in order, one list per area of the game. Add a stop per screen worth seeing;
/// name pictures after what they show ("menu-…", "editor-…", "flight-…", "combat-…", "dock-…").
/// Steps drive the game only through scripted input (<see cref="SmokeContext.Input"/>) and scene loads,
/// like a player would.
/// </summary>
public static class SmokeSteps
{
    public static IReadOnlyList<SmokeStep> All() =>
        [.. MenuTour.Steps(), .. VehicleTour.Steps(), .. EditorTour.Steps(), .. FlightTour.Steps(), .. GuideTour.Steps(), .. CombatTour.Steps(), .. OnlineTour.Steps(), .. RealmTour.Steps(), .. ReplayTour.Steps()];
}
