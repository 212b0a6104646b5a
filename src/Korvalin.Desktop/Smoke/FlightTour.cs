namespace Korvalin.Desktop.Smoke;

/// <summary>The flight stops of the smoke tour.</summary>
public static class FlightTour
{
    public static IReadOnlyList<SmokeStep> Steps() => [];
}
