/*
 * Loads a few sprites from the repository's real assets folder and checks that their pixels per
 * unit, border and pivot match the values listed here. Changing one of those sprites' settings
 * means changing its row too.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Tests.Content;

public class ShippedAssetsTests
{
    internal static string AssetsFolder() =>
        AssetsLocator.Find(typeof(ShippedAssetsTests).Assembly) ?? throw new InvalidOperationException("The repository's assets folder was not found.");

    [Theory]
    [InlineData("Sprites/UI/Panel", 64f, 16f, 0.5f)]
    [InlineData("Sprites/Background/Stars Far", 32f, 0f, 0.5f)]
    [InlineData("Sprites/Background/Atmosphere Gradient", 64f, 0f, 0f)]
    [InlineData("Sprites/Blocks/Core", 64f, 0f, 0.5f)]
    public void Shipped_sprites_take_their_settings_from_the_sidecar(string path, float ppu, float border, float pivotY)
    {
        using var host = new HeadlessHost(new HostOptions { AssetsDirectory = AssetsFolder() });
        var sprite = host.Resources.Load<Sprite>(path)!;
        // An unreadable image loads as a placeholder and not as null, so it has to be ruled out
        // first.
        Assert.False(sprite.IsPlaceholder);
        Assert.Equal(ppu, sprite.PixelsPerUnit);
        // One number fills all four sides, so a row can only describe an even border.
        Assert.Equal(new Vector4(border), sprite.Border);
        Assert.Equal(pivotY, sprite.Pivot.Y);
        Assert.Empty(host.Warnings);
    }
}
