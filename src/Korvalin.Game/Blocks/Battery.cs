namespace Korvalin.Game.Blocks;

/// <summary>Stores electricity ("E") for electric thrusters and reaction wheels.</summary>
public class Battery : Container
{
    public override void Initialize() => base.Initialize();

    public override void Destroy() => base.Destroy();
}
