namespace Korvalin.Game.Gameplay;

/// <summary>The game flow's panels in a flight.</summary>
public enum FlightPanel
{
    None = 0,
    TestPause = 1,
    RealmPause = 2,
    RoomPause = 3,
    Destroyed = 4,
}
