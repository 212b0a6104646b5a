using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Blocks;

/// <summary>Casts a ray and publishes whether it hits something as the channel "Laser Sensor " + id.</summary>
public class Sensor : Block
{
    public const string ChannelPrefix = "Laser Sensor ";

    public SpriteRenderer? SpriteRenderer;

    public LineRenderer? LineRenderer;

    public float Range = 5;

    public Vector2 RangeRange = new(0.5f, 20);

    public Transform? Hardpoint;

    public Sprite? OnSprite;

    public Sprite? OffSprite;

    public int Id;

    public bool IsTriggered { get; set; }

    /// <summary>The channel this sensor drives.</summary>
    public string ChannelName => ChannelPrefix + Id.ToString(CultureInfo.InvariantCulture);

    public override void Initialize() => base.Initialize();

    public override void OnPress()
    {
    }

    public override void Destroy() => base.Destroy();

    protected override void EditorInitialize()
    {
    }
}
