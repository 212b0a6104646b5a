/*
 * Puts two one-block vehicles into a test world, one owned by the local player and one by a remote
 * player, and presses on each through BlockInteractionManager.PressAt. Pressable assembles a
 * vehicle whose PressCounter records the presses that arrive, so the test can compare PressAt's
 * answer with what the block received. PressAt takes screen positions, so world points pass
 * through the camera first. A button is then laid over the local block and the same press is
 * repeated.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>Presses on blocks in flight: only the local player's active blocks answer, and never through a control.</summary>
public sealed class BlockPressTests
{
    private sealed class PressCounter : Block
    {
        public int Presses { get; private set; }

        public override void OnPress() => Presses++;
    }

    private static PressCounter Pressable(TestWorld world, Player owner, Vector2 at) => world.Run(() =>
    {
        var root = new GameObject("Vehicle");
        var block = new GameObject("Pressable");
        block.Transform.SetParent(root.Transform, false);
        var counter = block.AddComponent<PressCounter>();
        // One unit square, so a press at the position given to SetUp lands on the block.
        block.AddComponent<BoxCollider2D>().Size = Vector2.One;
        VehicleSpawner.SetUp(root, owner, at);
        return counter;
    });

    [Fact]
    public void Only_blocks_of_the_local_vehicle_take_presses_and_a_press_on_a_control_stays_with_the_control()
    {
        using var world = new TestWorld();
        var (manager, camera) = world.Run(() =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            return (new GameObject("Presses").AddComponent<BlockInteractionManager>(), cam);
        });
        var mine = Pressable(world, world.Local, new Vector2(-2, 0));
        var remote = world.Run(() => world.Network.AddRemotePlayer(4, "Other"));
        var theirs = Pressable(world, remote, new Vector2(2, 0));
        world.Host.RunFrames(2);

        Vector2 Screen(Vector2 p) => world.Run(() => camera.WorldToScreen(p));
        Assert.True(world.Run(() => manager.PressAt(Screen(new Vector2(-2, 0)))));
        Assert.False(world.Run(() => manager.PressAt(Screen(new Vector2(2, 0)))));
        Assert.Equal((1, 0), (mine.Presses, theirs.Presses));

        world.Run(() =>
        {
            var canvas = UiFactory.Canvas("Flight Screen");
            var button = UiFactory.Button(canvas.Rect, "Fire");
            // The corner lies 30 back from the block's screen point on both axes and the button is
            // 60 on a side, so the point falls in the button's middle.
            button.UiRect.Place(Vector2.Zero, Screen(new Vector2(-2, 0)) - new Vector2(30, 30), new Vector2(60, 60), Vector2.Zero);
        });
        world.Host.RunFrames(1);
        // The same press succeeded before the button was there; the count staying at 1 shows the
        // block did not hear it either.
        Assert.False(world.Run(() => manager.PressAt(Screen(new Vector2(-2, 0)))));
        Assert.Equal(1, mine.Presses);
    }
}
