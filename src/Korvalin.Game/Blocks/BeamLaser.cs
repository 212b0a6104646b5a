using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Network;

namespace Korvalin.Game.Blocks;

/// <summary>Holds a continuous damaging beam while its channel is on; each change of state waits out <see cref="Cooldown"/>.</summary>
public class BeamLaser : RangedWeapon
{
    private readonly List<GameObject> _hitEffects = [];

    public LineRenderer? LineRenderer;

    /// <summary>Shortest time a beam stays on, and stays off.</summary>
    public float Cooldown = 0.2f;

    public float TimeSinceLastStartFire { get; private set; }

    public float TimeSinceLastEndFire { get; private set; }

    /// <summary>The impact effect of the running beam, if any.</summary>
    public GameObject? HitEffect => _hitEffects.Count > 0 ? _hitEffects[0] : null;

    public bool IsLineShown => LineRenderer is { Enabled: true };

    public override void Initialize()
    {
        base.Initialize();
        if (Hardpoint is null) return;
        LineRenderer ??= Hardpoint.GameObject.GetComponent<LineRenderer>();
        PrepareLine(LineRenderer, Range);

        // Ready to fire at once.
        TimeSinceLastEndFire = Cooldown;
    }

    public void StartFire()
    {
        if (Hardpoint is null) return;
        MuzzleEffect?.Play();
        RemoveHitEffect();
        if (CreateHitEffect() is { } effect) _hitEffects.Add(effect);
        if (LineRenderer is not null) LineRenderer.Enabled = true;
        Presentation.Audio.Instance?.PlayAtPosition(FireSound, Transform.Position, true);
        if (IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(this, true);
    }

    public void EndFire()
    {
        MuzzleEffect?.Stop();
        RemoveHitEffect();
        if (LineRenderer is not null) LineRenderer.Enabled = false;
        if (IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(this, false);
    }

    /// <summary>A peer's beam state: starts a hidden beam or ends a shown one; anything else changes nothing.</summary>
    public void Set(bool isFiring)
    {
        if (isFiring && !IsLineShown) StartFire();
        else if (!isFiring && IsLineShown) EndFire();
    }

    /// <summary>One frame of the shown line: damage what it meets and draw it there.</summary>
    public void HoldFire() => HoldLaser(LineRenderer, _hitEffects, ShotDamage * Host!.Clock.DeltaTime, isSequence: true);

    protected override void GlobalUpdate()
    {
        if (IsLineShown) HoldFire();
    }

    protected override void LocalUpdate()
    {
        if (Hardpoint is null) return;
        var dt = Host!.Clock.DeltaTime;
        TimeSinceLastStartFire += dt;
        TimeSinceLastEndFire += dt;
        var held = IsTriggerHeld;
        if (held && !IsLineShown && TimeSinceLastEndFire >= Cooldown)
        {
            TimeSinceLastStartFire = 0;
            StartFire();
        }
        else if (!held && IsLineShown && TimeSinceLastStartFire >= Cooldown)
        {
            TimeSinceLastEndFire = 0;
            EndFire();
        }
    }

    private void RemoveHitEffect()
    {
        foreach (var effect in _hitEffects) Destroy(effect);
        _hitEffects.Clear();
    }
}
