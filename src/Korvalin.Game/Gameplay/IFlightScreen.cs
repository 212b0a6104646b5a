using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>The flight screen as the game flow drives it (registered with the host by the flight HUD).</summary>
public interface IFlightScreen
{
    /// <summary>Shows the custom controls and storage panels that the launched vehicle needs; (false, false) on despawn.</summary>
    void SetControlPanels(bool customControlsEnabled, bool storageEnabled);

    /// <summary>Rebuilds the storage panel for <paramref name="vehicle"/>.</summary>
    void SetStorage(Vehicle vehicle);

    /// <summary>Closes the jettison dialog (the vehicle it was for is gone).</summary>
    void CloseJettison();
}
