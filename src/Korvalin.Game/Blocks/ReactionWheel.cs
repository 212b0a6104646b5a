using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Sounds;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Turns its segment while "Turn Left" or "Turn Right" is on and a battery of its segment has charge.</summary>
public class ReactionWheel : Block
{
    public const string TurnLeft = "Turn Left";
    public const string TurnRight = "Turn Right";
    private const float SpinUpTime = 0.15f;
    private const float SpinDownTime = 0.25f;

    public AudioSource? AudioSource;

    public float Torque = 100;

    public Vector2 TorqueRange = new(10, 300);

    /// <summary>The visible wheel sprite that spins.</summary>
    public Transform? Wheel;

    private float _smoothDampTurnVelocity;

    public Battery? Supply { get; set; }

    public float AudioSourceTargetVolume { get; set; }

    /// <summary>Spin rate of the visible wheel, degrees per second.</summary>
    public float TurnSpeed { get; set; }

    /// <summary>-1 turning right, +1 turning left, 0 idle, as decided on the last tick.</summary>
    public int TurnDirection { get; private set; }

    public override void Initialize()
    {
        base.Initialize();
        AudioSource ??= GetComponentInChildren<AudioSource>(true);
        if (AudioSource is not { } source) return;
        if (!Audio.SoundEffectsOn(Host!)) source.Enabled = false;
        else if (!source.IsPlaying) source.Play();
    }

    public bool GetInput(string inputName) => Owner is { } owner && owner.GetInput(inputName);

    public Battery? GetSupply() => Supply = Container.FindSupply(this, Supply);

    public override void Destroy()
    {
        base.Destroy();
        AudioSourceTargetVolume = 0;
        TurnSpeed = 0;
        TurnDirection = 0;
    }

    protected override void PhysicsUpdate()
    {
        var dt = Host!.Clock.FixedDeltaTime;
        var supply = GetSupply();
        float sign;
        if (supply is null || Segment?.Rb is not { } body || !float.IsFinite(Torque))
        {
            Idle(dt);
            return;
        }

        // Left is asked first, so both held turn left.
        if (GetInput(TurnLeft))
        {
            body.AddTorque(Torque * Thruster.ForceScale * dt);
            sign = -3;
            TurnDirection = 1;
        }
        else if (GetInput(TurnRight))
        {
            body.AddTorque(Torque * -Thruster.ForceScale * dt);
            sign = 3;
            TurnDirection = -1;
        }
        else
        {
            Idle(dt);
            return;
        }

        supply.Capacity -= dt * Torque * Thruster.DrainScale;
        AudioSourceTargetVolume = 1;
        TurnSpeed = Mathf.SmoothDamp(TurnSpeed, Torque * sign, ref _smoothDampTurnVelocity, SpinUpTime, dt);
    }

    // Takes the place of the phase dispatch: the volume follows its target, and the visible wheel always spins.
    protected override void Update()
    {
        var host = Host!;
        var dt = host.Clock.DeltaTime;
        if (host.Get<IVehicleEditor>() is null && AudioSource is { IsDestroyed: false } source)
        {
            source.Volume = Mathf.Lerp(source.Volume, AudioSourceTargetVolume, 10 * dt);
        }

        if (Wheel is { IsDestroyed: false } wheel && float.IsFinite(TurnSpeed)) wheel.LocalRotation += TurnSpeed * dt;
    }

    private void Idle(float dt)
    {
        TurnDirection = 0;
        AudioSourceTargetVolume = 0;
        TurnSpeed = Mathf.SmoothDamp(TurnSpeed, 0, ref _smoothDampTurnVelocity, SpinDownTime, dt);
    }
}
