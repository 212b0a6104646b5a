using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Timing;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>Slides a tiled star layer slowly and wraps it by one tile, so the sky seems to pass by.</summary>
public sealed class StarDrift : Behaviour
{
    public Vector2 Velocity = new(-0.2f, 0.05f);

    /// <summary>Size of one tile of the layer in units.</summary>
    public float Length = 16;

    private Vector2 _origin;

    protected override void Start() => _origin = Transform.LocalPosition;

    protected override void Update()
    {
        var p = Transform.LocalPosition + (Velocity * Time.DeltaTime) - _origin;
        p = new Vector2(Wrap(p.X), Wrap(p.Y));
        Transform.LocalPosition = _origin + p;
    }

    private float Wrap(float v) => Length <= 0 ? v : v - (MathF.Round(v / Length) * Length);
}
