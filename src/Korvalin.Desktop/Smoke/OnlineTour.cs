namespace Korvalin.Desktop.Smoke;

/// <summary>The online stops of the smoke tour.</summary>
public static class OnlineTour
{
    public static IReadOnlyList<SmokeStep> Steps() => [];
}
