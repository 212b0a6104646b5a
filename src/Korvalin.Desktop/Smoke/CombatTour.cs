namespace Korvalin.Desktop.Smoke;

/// <summary>The combat stops of the smoke tour.</summary>
public static class CombatTour
{
    public static IReadOnlyList<SmokeStep> Steps() => [];
}
