using Korvalin.Engine.Content;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>
/// A block the player switches on and off with a tap: it shows its on or off sprite, and its owner announces each
/// switch to the other players.
/// </summary>
public abstract class SwitchableBlock : Block
{
    public const string SwitchSound = "select 3";

    public SpriteRenderer? SpriteRenderer;

    /// <summary>Shown while on; when the template names none, the sprite the renderer showed at set-up.</summary>
    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public bool IsOn { get; private set; } = true;

    public override void Initialize()
    {
        base.Initialize();
        SpriteRenderer ??= BlockParts.FindChildRenderer(this, SpriteChildName);
        OnSprite ??= SpriteRenderer?.Sprite;
    }

    /// <summary>Switches the block; the owner announces it.</summary>
    public void Set(bool isOn) => Set(isOn, announce: true);

    public void Toggle() => Set(!IsOn);

    public override void OnPress()
    {
        Toggle();
        Audio.Instance?.Play(SwitchSound);
    }

    /// <summary>
    /// Switches off without announcing it: peers destroy the block on the loss message anyway, and a switch
    /// sent after the loss would name whichever block took this one's place.
    /// </summary>
    public override void Destroy()
    {
        if (!IsActive) return;
        Set(false, announce: false);
        base.Destroy();
    }

    /// <summary>What the kind does on a switch, after <see cref="IsOn"/> changed and before the sprite does.</summary>
    protected virtual void OnSwitched(bool isOn)
    {
    }

    private void Set(bool isOn, bool announce)
    {
        IsOn = isOn;
        OnSwitched(isOn);
        if (SpriteRenderer is not null && (isOn ? OnSprite : OffSprite) is { } sprite) SpriteRenderer.Sprite = sprite;
        if (announce && IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(this, isOn);
    }
}
