namespace Korvalin.Game.Blocks;

/// <summary>Stores hydrogen ("L") for hydrogen thrusters.</summary>
public class HydrogenTank : Container
{
    public override void Initialize() => base.Initialize();

    public override void Destroy() => base.Destroy();
}
