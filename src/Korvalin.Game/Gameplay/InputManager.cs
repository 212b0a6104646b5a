using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay;

/// <summary>The flight's input controller. It holds no state: channels are computed on demand by <see cref="Player.GetInput"/>.</summary>
public sealed class InputManager : Behaviour
{
    public static InputManager? Instance => Host.CurrentOrNull?.Get<InputManager>();

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);
}
