using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Sounds;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// Pushes its segment along its own up direction while its channel is on and its container has propellant.
/// On "Auto" it answers to the direction channel its nozzle points away from at set-up.
/// </summary>
public class Thruster : Block
{
    public const string AutoInput = "Auto";

    /// <summary>Force units per tick and per second of fixed step (force × 50 × Δt is applied once per tick).</summary>
    public const float ForceScale = 50;

    /// <summary>Container units drained per unit of force and second of fixed step.</summary>
    public const float DrainScale = 0.001f;

    private const float DirectionTolerance = 1e-5f;

    private const float VolumeSnap = 1e-3f;

    public Collider2D? Collider;

    public ParticleSystem? ExhaustEffect;

    public AudioSource? AudioSource;

    public float Force = 150;

    public Vector2 ForceRange = new(10, 500);

    public ThrusterType ThrusterType;

    public float DrainMultiplier = 1;

    public string InputName = AutoInput;

    public ThrusterOrientation Orientation;

    public HydrogenTank? HydrogenSupply { get; set; }

    public Battery? ElectricitySupply { get; set; }

    public float AudioSourceTargetVolume { get; set; }

    /// <summary>True on the last tick that pushed.</summary>
    public bool IsFiring { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        Collider ??= QueryCollider;
        ExhaustEffect ??= GetComponentInChildren<ParticleSystem>(true);
        AudioSource ??= GetComponentInChildren<AudioSource>(true);
        if (AudioSource is { } source)
        {
            if (!Audio.SoundEffectsOn(Host!)) source.Enabled = false;
            else if (!source.IsPlaying) source.Play();
        }

        if (InputName == AutoInput && OrientationOf(Transform.Up) is { } orientation) Orientation = orientation;
    }

    /// <summary>The thruster's channel: on "Auto" the direction channel of its orientation, otherwise its tuned channel.</summary>
    public bool GetInput()
    {
        if (Owner is not { } owner) return false;
        if (InputName != AutoInput) return owner.GetInput(InputName);
        return owner.GetInput(Orientation switch
        {
            ThrusterOrientation.Down => "Down",
            ThrusterOrientation.Left => "Left",
            ThrusterOrientation.Right => "Right",
            _ => "Up",
        });
    }

    public HydrogenTank? GetHydrogenSupply() => HydrogenSupply = Container.FindSupply(this, HydrogenSupply);

    public Battery? GetElectricitySupply() => ElectricitySupply = Container.FindSupply(this, ElectricitySupply);

    public override void Destroy()
    {
        base.Destroy();
        StopEffect();
    }

    protected override void PhysicsUpdate()
    {
        // The supply is searched only on ticks with the channel on.
        Container? supply = GetInput() ? (ThrusterType == ThrusterType.Hydrogen ? GetHydrogenSupply() : GetElectricitySupply()) : null;
        if (supply is null || Segment?.Rb is not { } body || !float.IsFinite(Force) || !float.IsFinite(DrainMultiplier))
        {
            StopEffect();
            return;
        }

        var dt = Host!.Clock.FixedDeltaTime;
        var point = Collider is { IsDestroyed: false } collider ? collider.BoundsCenter : Transform.Position;
        body.AddForceAtPosition(Transform.Up * (Force * ForceScale * dt), point, ForceMode2D.Force);
        supply.Capacity -= dt * Force * DrainMultiplier * DrainScale;
        IsFiring = true;
        if (ExhaustEffect is { IsEmitting: false } exhaust) exhaust.Play(true);
        AudioSourceTargetVolume = 1;
    }

    // Takes the place of the phase dispatch: the thruster has no per-frame phase of its own.
    protected override void Update()
    {
        // A volume already at its target (the steady state of a burn or of silence) needs no look-up at all.
        if (AudioSource is not { IsDestroyed: false } source || source.Volume == AudioSourceTargetVolume) return;
        if (Host!.Get<IVehicleEditor>() is not null) return;
        var volume = Mathf.Lerp(source.Volume, AudioSourceTargetVolume, 10 * Host.Clock.DeltaTime);
        // The easing never quite arrives by itself; an inaudible last step lands it on the target.
        source.Volume = MathF.Abs(volume - AudioSourceTargetVolume) < VolumeSnap ? AudioSourceTargetVolume : volume;
    }

    private void StopEffect()
    {
        IsFiring = false;
        if (ExhaustEffect is { IsDestroyed: false, IsEmitting: true } exhaust) exhaust.Stop(true);
        AudioSourceTargetVolume = 0;
    }

    private static ThrusterOrientation? OrientationOf(Vector2 up)
    {
        if (Vector2.Distance(up, Vector2.UnitY) < DirectionTolerance) return ThrusterOrientation.Up;
        if (Vector2.Distance(up, -Vector2.UnitY) < DirectionTolerance) return ThrusterOrientation.Down;
        if (Vector2.Distance(up, -Vector2.UnitX) < DirectionTolerance) return ThrusterOrientation.Left;
        if (Vector2.Distance(up, Vector2.UnitX) < DirectionTolerance) return ThrusterOrientation.Right;
        return null;
    }
}
