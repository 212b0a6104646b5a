namespace Korvalin.Game.Blocks;

/// <summary>Fires projectiles while its channel is on.</summary>
public class Blaster : RangedWeapon
{
    public override void Initialize() => base.Initialize();
}
