/*
 * Checks the practice target by two routes: the first test runs the registered console command,
 * the other two call TargetSpawner.SpawnTarget directly. Each test makes its own TestWorld and
 * does its engine work inside world.Run, and the host runs time on where an effect needs it.
 * Targets are found by their TargetDummy component, so an empty search means that nothing was
 * spawned.
 */
using System.Numerics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Presentation.DebugTools;
using Korvalin.Game.Tests.Vehicles;

namespace Korvalin.Game.Tests.Blocks;

/// <summary>The console's practice target: ahead of the player, flown by nobody, broken by damage alone.</summary>
public sealed class TargetSpawnerTests
{
    [Theory]
    [InlineData("Korvalin")]
    [InlineData("Rover")]
    [InlineData("Gunship")]
    public void The_target_command_puts_a_still_example_vehicle_ahead_of_the_player(string example)
    {
        using var world = new TestWorld();
        var own = world.Build(world.Local, ("Core", 0, 0));
        world.Run(() => TargetSpawner.RegisterCommand(world.Host));
        Assert.True(world.Run(() => DebugConsole.RunCommand("target " + example)));

        var target = Assert.Single(world.Run(() => Korvalin.Engine.Objects.GameObject.FindObjectsOfType<TargetDummy>())).Vehicle!;
        Assert.NotSame(own, target);
        Assert.False(target.Owner!.IsLocal);
        Assert.DoesNotContain(target, world.Local.Vehicles);
        var centre = world.Run(() => target.Core!.Transform.Position);
        // Only a lower bound is checked: the core may sit up to 6 units nearer than Distance.
        Assert.True(centre.Y > TargetSpawner.Distance - 6, $"target at {centre}");

        // Holding fire and thrust does nothing to a vehicle nobody flies.
        world.Host.Script.Hold("Primary Action");
        world.Host.Script.SetAxis("Vertical", 1);
        world.Host.RunSeconds(1);
        Assert.True(Vector2.Distance(centre, world.Run(() => target.Core!.Transform.Position)) < 0.2f);
        Assert.Empty(world.Host.Errors);
    }

    [Fact]
    public void A_target_block_worn_down_to_nothing_is_destroyed_without_an_announcement()
    {
        using var world = new TestWorld();
        var target = world.Run(() => TargetSpawner.SpawnTarget(world.Host))!;
        var block = target.BlocksByIndex.First(b => b is not Korvalin.Game.Vehicles.Core);
        // One hit of the full integrity brings the block to zero; the two frames after it leave
        // time for the destruction and for any message.
        world.Run(() => block.Damage(block.MaxIntegrity, false));
        world.Host.RunFrames(2);

        Assert.True(block.IsDestroyed);
        Assert.Empty(world.DestroyBlockIndices());
    }

    /// <summary>
    /// The second name climbs out of a folder to Blocks/Core, a template that does exist, so it
    /// must be refused as a path and not for being absent.
    /// </summary>
    [Theory]
    [InlineData("Nonexistent")]
    [InlineData("../Blocks/Core")]
    [InlineData("")]
    public void An_unknown_example_makes_no_target(string example)
    {
        using var world = new TestWorld();
        Assert.Null(world.Run(() => TargetSpawner.SpawnTarget(world.Host, example)));
        Assert.Empty(world.Run(() => Korvalin.Engine.Objects.GameObject.FindObjectsOfType<TargetDummy>()));
    }
}
