using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay.Flight;

/// <summary>
/// The heading hold: out in space almost nothing slows a spin (a vehicle without an inertia damper keeps nearly all
/// of it), so after a turn the pilot had to steer back and overshot. While the option is on and no turn channel is
/// on, the reaction wheels of the core's segment brake the spin, no harder than they turn and drawing on their
/// batteries as when turning, so the vehicle stays on the heading it was given.
/// </summary>
public sealed class HeadingHold : Behaviour
{
    /// <summary>Spins slower than this (degrees per second) are left alone.</summary>
    public const float RestingSpin = 0.05f;

    /// <summary>True on the last fixed step when the wheels braked a spin.</summary>
    public bool IsHolding { get; private set; }

    protected override void FixedUpdate()
    {
        IsHolding = false;
        var host = Host!;
        if (!FlightOptions.HeadingHold(host) || GameManager.Instance?.LocalVehicle is not { IsDestroyed: false } vehicle) return;
        if (vehicle.Owner is not { IsLocal: true } owner || owner.GetInputGroup(Player.TurnGroup)) return;
        if (vehicle.Core is not { IsActive: true, Segment: { Rb: { } body } segment }) return;
        var spin = body.AngularVelocity;
        if (MathF.Abs(spin) < RestingSpin || !float.IsFinite(spin)) return;

        var dt = host.Clock.FixedDeltaTime;
        var wheels = new List<(ReactionWheel Wheel, Battery Supply)>();
        var strength = 0f;
        foreach (var wheel in segment.GetComponentsInChildren<ReactionWheel>())
        {
            if (!wheel.IsActive || !float.IsFinite(wheel.Torque) || wheel.Torque <= 0 || wheel.GetSupply() is not { } supply) continue;
            wheels.Add((wheel, supply));
            strength += wheel.Torque;
        }

        if (strength <= 0) return;

        // A wheel turning gives Torque × ForceScale × step for one step in each tick: as an impulse per step on average.
        var steps = MathF.Max(1, NetworkManagerTick() / dt);
        var maxImpulse = strength * Thruster.ForceScale * dt * dt / steps;
        var needed = body.Inertia * spin * MathF.PI / 180f;
        var impulse = Math.Clamp(needed, -maxImpulse, maxImpulse);
        body.AddTorque(-impulse, ForceMode2D.Impulse);
        var share = MathF.Abs(impulse) / maxImpulse;
        foreach (var (wheel, supply) in wheels) supply.Capacity -= dt * wheel.Torque * Thruster.DrainScale * share / steps;
        IsHolding = true;
    }

    private static float NetworkManagerTick() => Network.NetworkManager.CurrentTickInterval;
}
