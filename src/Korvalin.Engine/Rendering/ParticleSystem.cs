using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// A simple emitter simulated by the engine on scaled time: it emits over time and in bursts for
/// <see cref="Duration"/> seconds (again and again when looping); each particle flies, falls with
/// gravity and changes colour and size over its lifetime.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Gravity in units/s² that <see cref="GravityModifier"/> scales.</summary>
    public const float Gravity = 9.81f;

    public float Duration = 5;

    public bool Looping = true;

    public bool PlayOnAwake = true;

    public FloatRange StartLifetime = 5;

    public FloatRange StartSpeed = 5;

    public FloatRange StartSize = 1;

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = 0;

    public ColorRange StartColor = Color.White;

    public float GravityModifier;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime = 10;

    public List<ParticleBurst> Bursts = [];

    public ParticleShape Shape = ParticleShape.Cone;

    public float ShapeRadius;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle = 25;

    /// <summary>Multiplies the start colour over each particle's life; none keeps it.</summary>
    public Gradient? ColorOverLifetime;

    /// <summary>Multiplies the start size over each particle's life (0..1); none keeps it.</summary>
    public AnimationCurve? SizeOverLifetime;

    public SimulationSpace SimulationSpace = SimulationSpace.Local;

    public int MaxParticles = 1000;

    /// <summary>The particle image; none draws a soft round dot.</summary>
    public Sprite? Sprite;

    public BlendMode Blend = BlendMode.Alpha;

    private Particle[] _particles = [];
    private int _count;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _emitDebt;
    private int[] _burstsDone = [];
    private bool _autoPlayPending;

    // Particles move in straight lines between frames unless gravity pulls them, so their ageing is put off until
    // someone looks (a draw, a count, a read) or the buffer fills: a room of firing exhausts then costs only the
    // emission each frame. _pending is the time the particles have still to be aged by.
    private float _pending;

    // Emission over time is put off the same way while it cannot reach the cap (local, no gravity, no bursts):
    // each frame's births are a count and the _pending time they were born at, and the particles are made when
    // someone looks, only those still alive then. An exhaust nobody draws (off screen, or a server) costs no
    // particles at all. _random is the source the births were owed to.
    private float[] _owedAt = [];
    private int[] _owedCount = [];
    private int _owedStart;
    private int _owedEnd;
    private Random? _random;

    // A box around the particles in their simulation space, as of their last ageing plus those born since, with
    // the fastest speed and the largest start size among them: enough to bound them without ageing them.
    private Vector2 _boxMin = new(float.PositiveInfinity);
    private Vector2 _boxMax = new(float.NegativeInfinity);
    private float _fastest;
    private float _largest;

    private static readonly Rect Nowhere = new(float.NaN, float.NaN, 0, 0);

    /// <summary>Place in the render system's list of particle systems, or -1.</summary>
    internal int ParticleSlot { get; set; } = -1;

    public int ParticleCount
    {
        get
        {
            Settle();
            return _count;
        }
    }

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>Started and not stopped (particles of a finished one-shot may still be flying).</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _playing && _emitting;

    public bool IsStopped => !_playing && ParticleCount == 0;

    public ReadOnlySpan<Particle> Particles
    {
        get
        {
            Settle();
            return _particles.AsSpan(0, _count);
        }
    }

    /// <summary>Emitting or still showing particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (IsEmitting || ParticleCount > 0) return true;
        if (!withChildren) return false;
        foreach (var child in GetComponentsInChildren<ParticleSystem>(true))
            if (child != this && (child.IsEmitting || child.ParticleCount > 0)) return true;
        return false;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._autoPlayPending = false;
            if (ps._playing && ps._emitting) continue;
            ps._playing = true;
            ps._emitting = true;
            ps._time = 0;
            ps._emitDebt = 0;
            ps._burstsDone = new int[ps.Bursts.Count];
        }
    }

    /// <summary>Stops emitting; particles in flight live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        foreach (var ps in Family(withChildren))
        {
            ps._autoPlayPending = false;
            ps._playing = false;
            ps._emitting = false;
            if (clear) ps.ClearNow();
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.ClearNow();
    }

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        var random = Host is { } host ? RenderSystem.Of(host).ParticleRandom : Random.Shared;
        for (var i = 0; i < count; i++) EmitOne(random);
    }

    private void ClearNow()
    {
        _count = 0;
        _pending = 0;
        _owedStart = _owedEnd = 0;
        ResetBox();
    }

    private void ResetBox()
    {
        _boxMin = new Vector2(float.PositiveInfinity);
        _boxMax = new Vector2(float.NegativeInfinity);
        _fastest = 0;
        _largest = 0;
    }

    private void Include(Vector2 position, Vector2 velocity, float size)
    {
        _boxMin = Vector2.Min(_boxMin, position);
        _boxMax = Vector2.Max(_boxMax, position);
        _fastest = MathF.Max(_fastest, velocity.Length());
        _largest = MathF.Max(_largest, size);
    }

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren && Host is not null ? GetComponentsInChildren<ParticleSystem>(true) : [this];

    // Play-on-awake waits for the first simulation, so code that adds the component can still configure it.
    private protected override void OnRegistered() => _autoPlayPending = true;

    /// <summary>Advances the emitter and its particles; called by the host's render system each frame.</summary>
    internal void Simulate(float dt, Random random)
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnAwake) Play(false);
        }
        if (dt <= 0) return;
        if (_playing && _emitting) Advance(dt, random);
        Age(dt);
        if (_playing && !_emitting && ParticleCount == 0) _playing = false;
    }

    private void Advance(float dt, Random random)
    {
        var start = _time;
        var end = _time + dt;
        var cycleEnd = MathF.Min(end, Duration);
        _emitDebt += (cycleEnd - start) * RateOverTime;
        var n = (int)_emitDebt;
        _emitDebt -= n;
        if (CanOwe()) Owe(n, random);
        else for (var i = 0; i < n; i++) EmitOne(random);
        FireBursts(cycleEnd, random);
        if (end < Duration)
        {
            _time = end;
            return;
        }
        if (Looping && Duration > 0)
        {
            // Start the next cycle with what is left of the step.
            _time = 0;
            Array.Clear(_burstsDone);
            // Bursts at the very start of the new cycle fire now, not a frame late.
            Advance(MathF.Min(end - Duration, Duration), random);
            return;
        }
        _time = Duration;
        _emitting = false;
    }

    private void FireBursts(float upTo, Random random)
    {
        if (_burstsDone.Length != Bursts.Count) Array.Resize(ref _burstsDone, Bursts.Count);
        for (var b = 0; b < Bursts.Count; b++)
        {
            var burst = Bursts[b];
            var cycles = Math.Max(1, burst.Cycles);
            while (_burstsDone[b] < cycles && burst.Time + (_burstsDone[b] * burst.Interval) <= upTo)
            {
                _burstsDone[b]++;
                for (var i = 0; i < burst.Count; i++) EmitOne(random);
            }
        }
    }

    /// <summary>Whether births can be put off: none moves differently for being made late, and the cap is out of reach.</summary>
    private bool CanOwe() =>
        SimulationSpace == SimulationSpace.Local && GravityModifier == 0 && Bursts.Count == 0 && (RateOverTime * LongestLifetime) + 1 < MaxParticles;

    private float LongestLifetime => MathF.Max(0.0001f, MathF.Max(StartLifetime.Min, StartLifetime.Max));

    private void Owe(int n, Random random)
    {
        if (n <= 0) return;
        _random = random;
        // Births a lifetime old are dead whenever they are looked at.
        var longest = LongestLifetime;
        while (_owedStart < _owedEnd && _pending - _owedAt[_owedStart] >= longest) _owedStart++;
        if (_owedStart < _owedEnd && _owedAt[_owedEnd - 1] == _pending)
        {
            _owedCount[_owedEnd - 1] += n;
            return;
        }

        if (_owedStart == _owedEnd) _owedStart = _owedEnd = 0;
        if (_owedEnd == _owedAt.Length)
        {
            var live = _owedEnd - _owedStart;
            if (live * 2 >= _owedAt.Length)
            {
                Array.Resize(ref _owedAt, Math.Max(8, _owedAt.Length * 2));
                Array.Resize(ref _owedCount, _owedAt.Length);
            }

            Array.Copy(_owedAt, _owedStart, _owedAt, 0, live);
            Array.Copy(_owedCount, _owedStart, _owedCount, 0, live);
            _owedStart = 0;
            _owedEnd = live;
        }

        _owedAt[_owedEnd] = _pending;
        _owedCount[_owedEnd++] = n;
        IncludeShape();
    }

    /// <summary>Widens the box to where births not made yet can be: anywhere on the emitter's shape, at its fastest, at its largest.</summary>
    private void IncludeShape()
    {
        var r = MathF.Abs(ShapeRadius);
        var reach = Shape switch
        {
            ParticleShape.Circle => new Vector2(r),
            ParticleShape.Cone => new Vector2(r, 0),
            _ => Vector2.Zero,
        };
        _boxMin = Vector2.Min(_boxMin, -reach);
        _boxMax = Vector2.Max(_boxMax, reach);
        _fastest = MathF.Max(_fastest, MathF.Max(MathF.Abs(StartSpeed.Min), MathF.Abs(StartSpeed.Max)));
        _largest = MathF.Max(_largest, MathF.Max(StartSize.Min, StartSize.Max));
    }

    /// <summary>Makes the owed births still alive, each as it would have been made when it was owed.</summary>
    private void MakeOwed()
    {
        var random = _random ?? Random.Shared;
        var longest = LongestLifetime;
        for (var e = _owedStart; e < _owedEnd; e++)
        {
            var bornAt = _owedAt[e];
            if (_pending - bornAt >= longest) continue;
            var n = Math.Min(_owedCount[e], MaxParticles - _count);
            if (n <= 0) break;
            if (_particles.Length < _count + n)
                Array.Resize(ref _particles, Math.Min(Math.Max(_count + n, _particles.Length * 2), Math.Max(_count + n, MaxParticles)));
            for (var i = 0; i < n; i++) Spawn(random, bornAt);
        }

        _owedStart = _owedEnd = 0;
    }

    private void EmitOne(Random random)
    {
        // Dead particles may still hold places until they are aged: age them before refusing or growing, and grow
        // while the living fill most of the buffer, so that a steady flame settles once in many frames, not every one.
        if (_count >= MaxParticles || _particles.Length == _count)
        {
            Settle();
            if (_count >= MaxParticles) return;
            if (_count * 4 >= _particles.Length * 3)
                Array.Resize(ref _particles, Math.Max(_count + 1, Math.Min(Math.Max(16, _particles.Length * 2), Math.Max(16, MaxParticles))));
        }
        Spawn(random, _pending);
    }

    /// <summary>A particle born when the time put off was <paramref name="bornAt"/>, into a buffer with room for it.</summary>
    private void Spawn(Random random, float bornAt)
    {
        var (pos, dir) = ShapePoint(random);
        var speed = StartSpeed.Pick(random);
        if (SimulationSpace == SimulationSpace.World && Host is not null)
        {
            pos = Transform.TransformPoint(pos);
            var d = Transform.TransformDirection(dir);
            dir = d.LengthSquared() > 0 ? Vector2.Normalize(d) : dir;
        }
        // Born now, but written as it would have been when the others were last aged: the settle then brings it to 0.
        var velocity = dir * speed;
        ref var born = ref _particles[_count++];
        born = new Particle
        {
            Position = pos - (velocity * bornAt),
            Velocity = velocity,
            Age = -bornAt,
            Rotation = StartRotation.Pick(random),
            StartSize = StartSize.Pick(random),
            StartColor = StartColor.Pick(random),
            Lifetime = MathF.Max(0.0001f, StartLifetime.Pick(random)),
        };
        Include(pos, velocity, born.StartSize);
    }

    private (Vector2 Position, Vector2 Direction) ShapePoint(Random random)
    {
        switch (Shape)
        {
            case ParticleShape.Circle:
                var around = Around(random);
                var r = ShapeRadius * MathF.Sqrt((float)random.NextDouble());
                return (around * r, around);
            case ParticleShape.Cone:
                var spread = (((float)random.NextDouble() * 2) - 1) * ShapeAngle;
                var across = (((float)random.NextDouble() * 2) - 1) * ShapeRadius;
                return (new Vector2(across, 0), Mathf.Rotate(Vector2.UnitY, spread));
            default:
                return (Vector2.Zero, Around(random));
        }
    }

    private static Vector2 Around(Random random)
    {
        var angle = (float)random.NextDouble() * MathF.Tau;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    private void Age(float dt)
    {
        if (GravityModifier == 0)
        {
            // Straight lines: aged all at once when next looked at.
            _pending += dt;
            return;
        }

        Settle();
        var gravity = new Vector2(0, -Gravity * GravityModifier * dt);
        if (SimulationSpace == SimulationSpace.Local && Host is not null)
            gravity = Vector2.TransformNormal(gravity, Transform.WorldToLocal);
        ResetBox();
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            Include(p.Position, p.Velocity, p.StartSize);
            i++;
        }
    }

    /// <summary>Ages the particles by the time put off so far and drops those whose lifetime ran out.</summary>
    private void Settle()
    {
        if (_owedEnd > _owedStart) MakeOwed();
        var dt = _pending;
        if (dt == 0) return;
        _pending = 0;
        ResetBox();
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Position += p.Velocity * dt;
            Include(p.Position, p.Velocity, p.StartSize);
            i++;
        }
    }

    public Color ColorOf(in Particle p) => ColorOverLifetime is null ? p.StartColor : p.StartColor * ColorOverLifetime.Evaluate(p.NormalizedAge);

    public float SizeOf(in Particle p) => SizeOverLifetime is null ? p.StartSize : p.StartSize * SizeOverLifetime.Evaluate(p.NormalizedAge);

    /// <summary>
    /// Around the particles, with room for their turned squares and for where the fastest may have got to since they
    /// were last aged; no particles overlap no view.
    /// </summary>
    public override Rect? WorldBounds
    {
        get
        {
            if (_count == 0 && _owedEnd == _owedStart) return Nowhere;
            // A turned square reaches half its diagonal from its centre; the size curve may grow it on the way.
            var reach = (_largest * LargestSizeFactor() * 0.5f * MathF.Sqrt(2)) + (_fastest * _pending);
            var box = Rect.FromMinMax(_boxMin - new Vector2(reach), _boxMax + new Vector2(reach));
            return SimulationSpace == SimulationSpace.Local ? Rendering.Bounds.OfLocalRect(Transform.LocalToWorld, box) : box;
        }
    }

    /// <summary>The largest factor the size curve reaches, sampled, with a margin for bulges between the samples.</summary>
    private float LargestSizeFactor()
    {
        if (SizeOverLifetime is not { } curve) return 1;
        // Culling asks every frame; the curve seldom changes.
        if (ReferenceEquals(curve, _sizeCurve) && curve.Version == _sizeCurveVersion) return _sizeFactor;
        var largest = 0f;
        for (var i = 0; i <= 8; i++) largest = MathF.Max(largest, MathF.Abs(curve.Evaluate(i / 8f)));
        _sizeCurve = curve;
        _sizeCurveVersion = curve.Version;
        _sizeFactor = largest * 1.25f;
        return _sizeFactor;
    }

    private AnimationCurve? _sizeCurve;
    private int _sizeCurveVersion;
    private float _sizeFactor;

    internal override void Emit(DrawList list, RenderSystem system)
    {
        Settle();
        if (_count == 0) return;
        var local = SimulationSpace == SimulationSpace.Local;
        var m = Transform.LocalToWorld;
        var scale = local ? MathF.Abs(Transform.LossyScale.X) : 1f;
        var tex = Sprite?.Texture ?? system.SoftDot;
        var uvMin = Sprite is null ? Vector2.Zero : new Vector2(Sprite.Rect.X / tex.Width, Sprite.Rect.Y / tex.Height);
        var uvMax = Sprite is null ? Vector2.One : new Vector2(Sprite.Rect.XMax / tex.Width, Sprite.Rect.YMax / tex.Height);
        var turn = local ? Transform.Rotation : 0;
        // Most effects never turn their particles, so one angle's sine and cosine serve the whole system.
        var lastRot = float.NaN;
        float sin = 0, cos = 1;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            var color = ColorOf(p);
            var half = SizeOf(p) * scale * 0.5f;
            if (color.A <= 0 || half <= 0) continue;
            var centre = local ? Vector2.Transform(p.Position, m) : p.Position;
            var rot = p.Rotation + turn;
            if (rot != lastRot)
            {
                (sin, cos) = MathF.SinCos(rot * Mathf.Deg2Rad);
                lastRot = rot;
            }
            // Mathf.Rotate of (half, 0), term for term.
            var ax = new Vector2((half * cos) - (0f * sin), (half * sin) + (0f * cos));
            var ay = new Vector2(-ax.Y, ax.X);
            list.AddQuad(tex, Blend,
                centre - ax - ay, centre + ax - ay, centre + ax + ay, centre - ax + ay,
                new(uvMin.X, uvMax.Y), uvMax, new(uvMax.X, uvMin.Y), uvMin,
                color);
        }
    }
}
