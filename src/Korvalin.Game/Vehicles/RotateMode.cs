namespace Korvalin.Game.Vehicles;

/// <summary>How a <see cref="Rotate"/> turns its object.</summary>
public enum RotateMode
{
    Rotate = 0,
    Sticky = 1,
}
