namespace Korvalin.Game.Editing;

/// <summary>What a press on the build area does.</summary>
public enum Tool
{
    None = 0,
    Place = 1,
    Erase = 2,
    Clone = 3,
    Tune = 4,
    Skin = 5,
    CustomControl = 6,
    Select = 7,
}
