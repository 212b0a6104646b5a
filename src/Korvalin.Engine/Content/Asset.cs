namespace Korvalin.Engine.Content;

/// <summary>Loaded content shared by reference between copies of objects (sprites, sounds, texts, fonts).</summary>
public abstract class Asset
{
    /// <summary>The resource path it was loaded from, or a descriptive name for generated assets.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
