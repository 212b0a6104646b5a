namespace Korvalin.Engine.Content;

/// <summary>A TrueType font file; the backend rasterises it at the sizes it needs.</summary>
public sealed class FontAsset(byte[] data) : Asset
{
    public byte[] Data { get; } = data;
}
