namespace Korvalin.Game.Blocks;

/// <summary>Fires short laser pulses.</summary>
public class PulseLaser : RangedWeapon
{
    public override void Initialize() => base.Initialize();
}
