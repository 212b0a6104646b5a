/*
 * Builds a vehicle from nine kinds of block, paints it all with one press and checks the skin
 * sprite on each block. The skin tool is opened first, the skin is set on the editor directly, and
 * the whole-vehicle button then applies it. A skin name has the form skin/shape, so the prefix
 * shows the choice and the rest shows which shape the block received.
 */
using Korvalin.Engine.Rendering;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Painting the whole vehicle reaches every block, functional ones included.</summary>
public sealed class EditorPaintTests
{
    [Fact]
    public void Paint_whole_vehicle_gives_every_block_the_chosen_skin_in_its_own_shape()
    {
        using var world = new EditorWorld();
        (string Name, int X, int Y)[] blocks =
        [
            ("Core", 0, 0), ("Thruster", 0, -1), ("Battery", 1, 0), ("Large Thruster", -1, 0), ("AND Gate", 0, 1),
            ("Jump Drive", 1, 1), ("Reaction Wheel", -2, 0), ("Hull 1x1", 2, 0), ("Storage", 1, -1),
        ];
        foreach (var (name, x, y) in blocks)
        {
            world.Pick(name);
            world.ClickCell(x, y);
        }

        world.Click(world.Ui.ToolButtons[Korvalin.Game.Editing.Editor.SkinToolName]);
        world.Run(() => world.Editor.SetSkin("crimson"));
        world.Click(world.Ui.SkinAllButton);

        // Keyed by block name, so a kind may be placed only once; a second one would make
        // ToDictionary throw.
        var skins = world.Run(() => world.Blocks.ToDictionary(
            b => b.GameObject.Name,
            b => BlockCatalog.SkinNameOf(b.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.GameObject.Name == Block.SkinChildName).Sprite)));
        Assert.Equal(blocks.Length, skins.Count);
        Assert.All(skins, pair => Assert.StartsWith("crimson/", pair.Value, StringComparison.Ordinal));
        // Shapes differ by block: Large Thruster takes a 1x2 skin, and the two single-cell blocks
        // differ in having the trim or not.
        Assert.Equal(("crimson/1x2 Trim", "crimson/1x1", "crimson/1x1 Trim"), (skins["Large Thruster"], skins["Hull 1x1"], skins["Thruster"]));
    }
}
