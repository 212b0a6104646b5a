using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Attracts or repels the magnets of other segments by pole.</summary>
public class Magnet : Block
{
    /// <summary>Magnets farther apart than this do not act on each other.</summary>
    public const float FieldRadius = 5f;

    /// <summary>How far ahead of a magnet (along its up direction) the others aim.</summary>
    public const float PoleOffset = 0.15f;

    public SpriteRenderer? SpriteRenderer;

    public float Force = 100;

    public MagnetPole Pole;

    public Sprite? OffSprite;

    public bool IsOn { get; private set; } = true;

    /// <summary>The sprite the renderer showed at set-up.</summary>
    public Sprite? OnSprite { get; private set; }

    /// <summary>Every magnet in the scene as of the last <see cref="GetAllMagnets"/>.</summary>
    public static IReadOnlyList<Magnet> AllMagnets => SceneBlockList<Magnet>.Of(Host.CurrentOrNull)?.Items ?? [];

    public static IReadOnlyList<Magnet> GetAllMagnets() => SceneBlockList<Magnet>.Refresh(Host.CurrentOrNull);

    public override void Initialize()
    {
        base.Initialize();
        SpriteRenderer ??= BlockParts.FindChildRenderer(this, SpriteChildName);
        OnSprite = SpriteRenderer?.Sprite;
    }

    /// <summary>Switches the magnet; the owner announces it.</summary>
    public void Set(bool isOn) => Set(isOn, announce: true);

    public void Toggle() => Set(!IsOn);

    public override void OnPress()
    {
        Set(!IsOn);
        Audio.Instance?.Play("select 3");
    }

    /// <summary>Switches off without announcing it (peers destroy the block on the loss message anyway).</summary>
    public override void Destroy()
    {
        if (!IsActive) return;
        Set(false, announce: false);
        base.Destroy();
    }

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

    private void Set(bool isOn, bool announce)
    {
        IsOn = isOn;
        if (SpriteRenderer is not null && (isOn ? OnSprite : OffSprite) is { } sprite) SpriteRenderer.Sprite = sprite;
        if (announce && IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(this, isOn);
    }
}
