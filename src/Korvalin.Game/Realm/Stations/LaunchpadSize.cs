namespace Korvalin.Game.Realm.Stations;

/// <summary>The vehicle class a launch pad takes, smallest first.</summary>
public enum LaunchpadSize
{
    Small = 0,
    Medium = 1,
    Large = 2,
    Carrier = 3,
}
