namespace Korvalin.Desktop.Smoke;

/// <summary>The editor stops of the smoke tour.</summary>
public static class EditorTour
{
    public static IReadOnlyList<SmokeStep> Steps() => [];
}
