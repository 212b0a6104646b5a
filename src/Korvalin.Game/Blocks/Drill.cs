using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Sounds;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;

namespace Korvalin.Game.Blocks;

/// <summary>Mines asteroids it touches while its channel is on.</summary>
public class Drill : Block
{
    /// <summary>How long the debris keeps flowing after the last mining step.</summary>
    public const float EffectLinger = 0.1f;

    private static readonly string[] MineSounds = ["demolition 1", "demolition 2", "demolition 3"];

    public ParticleSystem? MineEffect;

    public AudioSource? AudioSource;

    public float Spread = 1.5f;

    public Transform? Hardpoint;

    /// <summary>The drill bit sprite, scrolled while running.</summary>
    public Transform? Bit;

    public string InputName = "Primary Action";

    public float Speed { get; set; }

    public float TargetSpeed { get; set; }

    private float _sinceMine = float.PositiveInfinity;

    public override void Initialize()
    {
        base.Initialize();
        MineEffect ??= GetComponentInChildren<ParticleSystem>(true);
        AudioSource ??= GetComponentInChildren<AudioSource>(true);
        if (AudioSource is { } source)
        {
            source.Volume = 0;
            if (!Audio.SoundEffectsOn(Host!)) source.Enabled = false;
            else if (!source.IsPlaying) source.Play();
        }
    }

    public override void Destroy()
    {
        base.Destroy();
        TargetSpeed = 0;
    }

    /// <summary>
    /// The debris and sound of one mining step, coloured like the nearest asteroid; a local drill announces it so
    /// the other players' copies show it too.
    /// </summary>
    public void Mine()
    {
        _sinceMine = 0;
        if (MineEffect is { } effect)
        {
            if (NearestAsteroid() is { } asteroid) effect.StartColor = asteroid.Color;
            effect.Play();
        }

        Audio.Instance?.PlayAtPosition(MineSounds[Host!.Random.Next(MineSounds.Length)], Transform.Position, true);
        if (IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(this, false);
    }

    protected override void GlobalUpdate()
    {
        var dt = Host!.Clock.DeltaTime;
        TargetSpeed = IsActive && Owner is { } owner && owner.GetInput(InputName) ? 1 : 0;
        Speed += (TargetSpeed - Speed) * Math.Clamp(5 * dt, 0, 1);
        if (Bit is { } bit)
        {
            var y = bit.LocalPosition.Y + (Speed * dt);
            if (y > 0.5f) y -= 1;
            bit.LocalPosition = new Vector2(0, y);
        }

        if (AudioSource is { } source) source.Volume = Speed;
        _sinceMine += dt;
        if (_sinceMine > EffectLinger && MineEffect is { IsEmitting: true } effect) effect.Stop();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        base.OnCollisionEnter2D(collision);
        MineContact(collision);
    }

    // A rebuilt asteroid has new colliders, so a drill held against it sees a new contact each step as often as
    // a lasting one: both mine.
    protected override void OnCollisionStay2D(Collision2D collision) => MineContact(collision);

    private void MineContact(Collision2D collision)
    {
        if (!IsActive || !IsOwnedByLocalPlayer || Owner is not { } owner || !owner.GetInput(InputName)) return;
        if (Hardpoint is { } hardpoint) hardpoint.Position = collision.ContactPoint;
        var other = collision.Collider;
        if (other is null || other.IsDestroyed || !other.GameObject.CompareTag(Asteroid.AsteroidTag)) return;
        if (other.GetComponentInParent<Asteroid>() is not { } asteroid || asteroid.IsDestroyed) return;
        asteroid.Mine(this, Hardpoint?.Position ?? collision.ContactPoint, Spread);
        Mine();
    }

    private Asteroid? NearestAsteroid()
    {
        if (AsteroidManager.Instance is not { } manager) return null;
        Asteroid? nearest = null;
        var best = float.MaxValue;
        var here = Transform.Position;
        foreach (var asteroid in manager.Asteroids)
        {
            var d = Vector2.DistanceSquared(asteroid.Transform.Position, here);
            if (d >= best) continue;
            best = d;
            nearest = asteroid;
        }

        return nearest;
    }
}
