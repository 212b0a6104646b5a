namespace Korvalin.Game.Vehicles;

/// <summary>The editor palette group of a block.</summary>
public enum Category
{
    Basics = 0,
    Movement = 1,
    Containers = 2,
    Weapons = 3,
    Mining = 4,
    Gizmos = 5,
    Logic = 6,
}
