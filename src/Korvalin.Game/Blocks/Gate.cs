using System.Globalization;
using Korvalin.Engine.Content;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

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

    public bool IsTriggered { get; set; }

    /// <summary>The channel this gate drives, e.g. "AND Gate 3".</summary>
    public string ChannelName => string.Format(CultureInfo.InvariantCulture, "{0} Gate {1}", GateType, Id);

    public override void Initialize() => base.Initialize();

    protected override void EditorInitialize()
    {
    }
}
