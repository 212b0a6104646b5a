using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>The flight camera as the game flow drives it (registered with the host by the camera controller).</summary>
public interface IFlightCamera
{
    /// <summary>The core the camera follows; null while there is none.</summary>
    Core? TargetCore { get; set; }

    /// <summary>Called once the start sequence has launched the vehicle and the world is ready.</summary>
    void Initialize();
}
