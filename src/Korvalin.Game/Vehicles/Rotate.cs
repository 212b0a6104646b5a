using Korvalin.Engine.Objects;

namespace Korvalin.Game.Vehicles;

/// <summary>A decoration that keeps turning clockwise, or holds a fixed world rotation while its parent turns.</summary>
public sealed class Rotate : Behaviour
{
    public RotateMode Mode;

    public bool StartRandom;

    /// <summary>Degrees per second.</summary>
    public float RotateSpeed = 150;

    public bool CustomRotation;

    public float StickyDefaultRotation;

    protected override void Awake()
    {
        if (StartRandom)
        {
            Transform.Rotation = (float)(Host!.Random.NextDouble() * 360);
            return;
        }

        if (Mode == RotateMode.Sticky && CustomRotation) StickyDefaultRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        if (Mode == RotateMode.Sticky)
        {
            Transform.Rotation = StickyDefaultRotation;
            return;
        }

        Transform.Rotation -= RotateSpeed * Host!.Clock.UnscaledDeltaTime;
    }
}
