using Korvalin.Engine.Audio;
using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Mines asteroids it touches while its channel is on.</summary>
public class Drill : Block
{
    public ParticleSystem? MineEffect;

    public AudioSource? AudioSource;

    public float Spread = 1.5f;

    public Transform? Hardpoint;

    /// <summary>The drill bit sprite, scrolled while running.</summary>
    public Transform? Bit;

    public string InputName = "Primary Action";

    public float Speed { get; set; }

    public float TargetSpeed { get; set; }

    public override void Initialize() => base.Initialize();

    public override void Destroy() => base.Destroy();
}
