using Korvalin.Engine.Core;

namespace Korvalin.Game.Game;

/// <summary>
/// The flight's game flow controller. Only the seam the vehicle model needs is here: the core calls
/// <see cref="Destroy"/> when the local vehicle is lost.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? Instance => Host.CurrentOrNull?.Get<GameManager>();

    /// <summary>How often the local vehicle was lost in this scene.</summary>
    public int DestroyedCount { get; private set; }

    /// <summary>Raised when the local vehicle's core was destroyed.</summary>
    public event Action? VehicleDestroyed;

    /// <summary>The local vehicle's core was destroyed: start the destruction sequence.</summary>
    public void Destroy()
    {
        DestroyedCount++;
        VehicleDestroyed?.Invoke();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);
}
