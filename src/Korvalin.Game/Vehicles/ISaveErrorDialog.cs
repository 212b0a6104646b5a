namespace Korvalin.Game.Vehicles;

/// <summary>The dialog that tells the player a vehicle could not be saved.</summary>
public interface ISaveErrorDialog
{
    void Show(string reason);
}
