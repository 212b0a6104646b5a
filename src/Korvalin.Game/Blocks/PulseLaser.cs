using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Network;

namespace Korvalin.Game.Blocks;

/// <summary>Fires short laser pulses that damage the first block on their line.</summary>
public class PulseLaser : RangedWeapon
{
    /// <summary>The shortest pulse, so a template duration of 0 neither divides by zero nor vanishes unseen.</summary>
    public const float MinDuration = 0.01f;

    private readonly List<GameObject> _pulseEffects = [];
    private int _runningPulses;

    public LineRenderer? LineRenderer;

    /// <summary>Shots per second.</summary>
    public float FireRate = 2;

    /// <summary>Seconds a pulse lasts.</summary>
    public float Duration = 0.1f;

    public float TimeSinceLastFire { get; private set; }

    /// <summary>The impact effects of the pulses now running (one per pulse).</summary>
    public IReadOnlyList<GameObject> HitEffects => _pulseEffects;

    public bool IsLineShown => LineRenderer is { Enabled: true };

    private float PulseLength => MathF.Max(Duration, MinDuration);

    public override void Initialize()
    {
        base.Initialize();
        if (Hardpoint is null) return;
        LineRenderer ??= Hardpoint.GameObject.GetComponent<LineRenderer>();
        PrepareLine(LineRenderer, Range);
    }

    /// <summary>One pulse: flash, line, its own impact effect and sound; the owner announces it.</summary>
    public override void Fire()
    {
        if (Hardpoint is null || Host is null) return;
        MuzzleEffect?.Play();
        if (LineRenderer is not null) LineRenderer.Enabled = true;
        _runningPulses++;
        var effect = CreateHitEffect();
        if (effect is not null) _pulseEffects.Add(effect);
        Presentation.Audio.Instance?.PlayAtPosition(FireSound, Transform.Position, true);

        // Each pulse ends its own effect; the line stays while any pulse still runs.
        Host.Routines.Schedule(PulseLength, () => EndPulse(effect));
        if (IsOwnedByLocalPlayer) ClientSend.SendFireWeapon(this);
    }

    /// <summary>One frame of the shown line: damage what it meets and draw it there.</summary>
    public void HoldFire() => HoldLaser(LineRenderer, _pulseEffects, ShotDamage / PulseLength * Host!.Clock.DeltaTime, isSequence: false);

    protected override void GlobalUpdate()
    {
        if (IsLineShown) HoldFire();
    }

    protected override void LocalUpdate()
    {
        if (Hardpoint is null) return;
        TimeSinceLastFire += Host!.Clock.DeltaTime;
        if (FireRate <= 0 || !IsTriggerHeld || TimeSinceLastFire < 1 / FireRate) return;
        TimeSinceLastFire = 0;
        Fire();
    }

    private void EndPulse(GameObject? effect)
    {
        if (effect is not null)
        {
            _pulseEffects.Remove(effect);
            Destroy(effect);
        }

        _runningPulses = Math.Max(0, _runningPulses - 1);
        if (_runningPulses == 0 && LineRenderer is not null && !LineRenderer.IsDestroyed) LineRenderer.Enabled = false;
    }
}
