using Korvalin.Engine.Objects;

namespace Korvalin.Game.Blocks;

/// <summary>Attracts or repels the magnets of other segments by pole.</summary>
public class Magnet : SwitchableBlock
{
    /// <summary>Magnets farther apart than this do not act on each other.</summary>
    public const float FieldRadius = 5f;

    /// <summary>How far ahead of a magnet (along its up direction) the others aim.</summary>
    public const float PoleOffset = 0.15f;

    public float Force = 100;

    public MagnetPole Pole;

    /// <summary>Every magnet in the scene as of the last <see cref="GetAllMagnets"/>.</summary>
    public static IReadOnlyList<Magnet> AllMagnets => SceneBlockList<Magnet>.Of(Host.CurrentOrNull)?.Items ?? [];

    public static IReadOnlyList<Magnet> GetAllMagnets() => SceneBlockList<Magnet>.Refresh(Host.CurrentOrNull);

    protected override void PhysicsUpdate()
    {
        // Each game moves only its own player's magnets; the others follow from their owners' poses.
        if (!IsOn || !IsOwnedByLocalPlayer || Segment?.Rb is not { } rb) return;
        var position = Transform.Position;
        foreach (var other in AllMagnets)
        {
            if (ReferenceEquals(other, this) || other.IsDestroyed || !other.IsOn || ReferenceEquals(other.Segment, Segment)) continue;
            var target = other.Transform.Position + (other.Transform.Up * PoleOffset);
            var offset = target - position;
            var d = offset.Length();
            if (d >= FieldRadius || d < 1e-6f) continue;
            var strength = (FieldRadius - d) / FieldRadius * Force * (other.Pole == Pole ? -1f : 1f);
            rb.AddForceAtPosition(offset / d * strength, position);
        }
    }
}
