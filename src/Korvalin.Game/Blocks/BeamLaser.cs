namespace Korvalin.Game.Blocks;

/// <summary>Holds a continuous damaging beam while its channel is on.</summary>
public class BeamLaser : RangedWeapon
{
    public override void Initialize() => base.Initialize();
}
