namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The stops of the smoke tour, in order. Add a stop per screen worth seeing; name pictures after what they
/// show ("menu-…", "editor-…", "flight-…", "combat-…").
/// </summary>
public static class SmokeSteps
{
    public static IReadOnlyList<SmokeStep> All() =>
    [
        new("main menu", _ => { }, Seconds: 2.5f, Screenshot: "menu-main"),
        new("main menu after a while", _ => { }, Seconds: 2, Screenshot: "menu-main-later"),
    ];
}
