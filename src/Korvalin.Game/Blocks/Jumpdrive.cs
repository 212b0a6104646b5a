using Korvalin.Engine.Rendering;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Shows the charging effect of a jump to another planet; the jump itself belongs to the realm.</summary>
public class Jumpdrive : Block
{
    public const string ChargeUpSound = "jumpdrive charging up";

    public const string ChargeDownSound = "jumpdrive charging down";

    public ParticleSystem? ChargeEffect;

    /// <summary>Whether the charge effect is running.</summary>
    public bool IsCharging { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        ChargeEffect ??= GetComponentInChildren<ParticleSystem>(true);
    }

    /// <summary>Starts or stops the charge effect; the owner announces it.</summary>
    public void SetCharge(bool enabled)
    {
        IsCharging = enabled;
        if (ChargeEffect is not null)
        {
            if (enabled) ChargeEffect.Play();
            else ChargeEffect.Stop();
        }

        if (IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(this, enabled);
    }
}
