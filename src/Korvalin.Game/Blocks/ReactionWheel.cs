using System.Numerics;
using Korvalin.Engine.Audio;
using Korvalin.Engine.Core;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Turns its segment on the turn channels.</summary>
public class ReactionWheel : Block
{
    public AudioSource? AudioSource;

    public float Torque = 100;

    public Vector2 TorqueRange = new(10, 300);

    /// <summary>The visible wheel sprite that spins.</summary>
    public Transform? Wheel;

    public Battery? Supply { get; set; }

    public float AudioSourceTargetVolume { get; set; }

    public float TurnSpeed { get; set; }

    public override void Initialize() => base.Initialize();

    public override void Destroy() => base.Destroy();
}
