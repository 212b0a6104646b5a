using System.Globalization;
using Korvalin.Engine.Content;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Blocks;

/// <summary>Combines one or two channels and publishes the result as "{type} Gate {id}".</summary>
public class Gate : Block
{
    public SpriteRenderer? SpriteRenderer;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public GateType GateType;

    public string Input1Name = "";

    public string Input2Name = "";

    public int Id;

    public bool IsTriggered { get; private set; }

    /// <summary>The channel this gate drives, e.g. "AND Gate 3".</summary>
    public string ChannelName => string.Format(CultureInfo.InvariantCulture, "{0} Gate {1}", GateType, Id);

    public override void Initialize()
    {
        base.Initialize();
        SpriteRenderer ??= BlockParts.FindChildRenderer(this, SpriteChildName);
    }

    /// <summary>A lost gate publishes false, so nothing stays switched on by a gate that is gone.</summary>
    public override void Destroy()
    {
        if (!IsActive) return;
        base.Destroy();
        IsTriggered = false;
        if (Owner is { IsLocal: true } owner) owner.SetInput(ChannelName, false);
    }

    /// <summary>
    /// Evaluates the gate from its owner's channels now. AND reads input 2 only when input 1 is on and OR
    /// only when it is off; reading a sensor or gate channel refreshes it in the owner's map, so the order matters.
    /// </summary>
    public bool Evaluate()
    {
        var owner = Owner;
        bool Read(string name) => owner is not null && owner.GetInput(name);
        IsTriggered = GateType switch
        {
            GateType.AND => Read(Input1Name) && Read(Input2Name),
            GateType.OR => Read(Input1Name) || Read(Input2Name),
            GateType.XOR => Read(Input1Name) ^ Read(Input2Name),
            GateType.NOT => !Read(Input1Name),
            _ => false,
        };
        return IsTriggered;
    }

    protected override void PhysicsUpdate()
    {
        Evaluate();
        if (SpriteRenderer is not null && (IsTriggered ? OnSprite : OffSprite) is { } sprite) SpriteRenderer.Sprite = sprite;
    }

    protected override void EditorInitialize() => Id = Numbering.NextFree(this, Id, other => other is Gate gate && gate.GateType == GateType);
}
