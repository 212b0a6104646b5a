namespace Korvalin.Game.Presentation.Advertising;

/// <summary>Custom usage events: prepared here, sent nowhere (no analytics service is wired).</summary>
public static class Analytics
{
    public static void SendCustomEvent(CustomEventType type)
    {
        // The parameter table is where an analytics service would take its values from.
        var parameters = new Dictionary<string, object>();
        _ = (type, parameters);
    }
}
