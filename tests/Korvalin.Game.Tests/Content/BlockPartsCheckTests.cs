/*
 * Runs BlockPartsCheck over the shipped blocks, where it must find nothing, and then over copies
 * spoiled on purpose, where it must name the block and the fault. The copies come from
 * BlockCatalog templates and are checked against the catalog's skin names, so the tests follow the
 * real content.
 */
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Content;

/// <summary>Every shipped block carries the parts painting and damage need, and the check names a block that lacks one.</summary>
public sealed class BlockPartsCheckTests
{
    [Fact]
    public void Every_shipped_block_has_a_sprite_a_paintable_skin_and_a_hidden_damage_overlay()
    {
        using var world = new TestWorld();
        var problems = world.Run(() => BlockPartsCheck.CheckAll(world.Host));
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [InlineData("Thruster", "Skin", "Block 'Thruster' has no \"Skin\" part, so painting leaves it unpainted.")]
    [InlineData("Battery", "Damage", "Block 'Battery' has no \"Damage\" part with a sprite.")]
    [InlineData("Hull 1x2", "Sprite", "Block 'Hull 1x2' has no \"Sprite\" part with a sprite.")]
    public void A_block_missing_a_part_is_named_with_the_part(string block, string part, string expected)
    {
        using var world = new TestWorld();
        var problems = world.Run(() =>
        {
            var copy = EngineObject.Instantiate(BlockCatalog.Of(world.Host).LoadTemplate(block)!);
            copy.Name = block;
            // The part is taken from a copy, which leaves the template whole, and it goes at once,
            // because the check runs in the same call.
            EngineObject.DestroyImmediate(copy.Transform.Children.Single(c => c.GameObject.Name == part).GameObject);
            return BlockPartsCheck.Check(copy, BlockCatalog.Of(world.Host).SkinNames);
        });
        Assert.Contains(expected, problems);
    }

    [Fact]
    public void A_skin_part_showing_a_plain_sprite_or_a_shape_some_skin_lacks_is_reported()
    {
        using var world = new TestWorld();
        var (plain, missingShape) = world.Run(() =>
        {
            var catalog = BlockCatalog.Of(world.Host);
            var copy = EngineObject.Instantiate(catalog.LoadTemplate("Storage")!);
            copy.Name = "Storage";
            var skin = copy.Transform.Children.Single(c => c.GameObject.Name == Block.SkinChildName).GameObject.GetComponent<SpriteRenderer>()!;
            // The skin sprite is kept so that it can be put back before the second check; each
            // check then meets a single fault.
            var painted = skin.Sprite;
            skin.Sprite = copy.Transform.Children.Single(c => c.GameObject.Name == Block.SpriteChildName).GameObject.GetComponent<SpriteRenderer>()!.Sprite;
            var plain = BlockPartsCheck.Check(copy, catalog.SkinNames);
            skin.Sprite = painted;
            // A skin name is the skin and the shape around a slash. With camo/1x1 Trim left out,
            // the check still knows camo from its other shapes but finds no 1x1 Trim, the shape
            // that Storage needs.
            var fewer = catalog.SkinNames.Where(n => n != "camo/1x1 Trim").ToHashSet(StringComparer.Ordinal);
            return (plain, BlockPartsCheck.Check(copy, fewer));
        });
        Assert.Equal(["Block 'Storage': its \"Skin\" part does not show a skin sprite."], plain);
        Assert.Equal(["Block 'Storage': skin 'camo' has no \"1x1 Trim\" sprite to paint it with."], missingShape);
    }
}
