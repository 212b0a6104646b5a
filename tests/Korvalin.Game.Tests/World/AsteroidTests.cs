/*
 * Covers asteroids from mask to belt: how a texture becomes a cell map, how a belt picks types and
 * places its asteroids, and how the AsteroidManager lists, replaces and syncs them. The world
 * tests create the manager first and then a belt, whose asteroids appear in the manager's list as
 * soon as Belt returns. Changes made by Mine, Set, Sync or ClearAll are followed by a frame before
 * the list is checked for removals and replacements.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Game.Network;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;
using Korvalin.Protocol;
using AsteroidType = Korvalin.Game.Realm.Scriptables.AsteroidBelt.AsteroidType;
using BeltRecord = Korvalin.Game.Realm.Scriptables.AsteroidBelt;

namespace Korvalin.Game.Tests.World;

public class AsteroidTests
{
    private static AsteroidManager Manager(TestWorld world) => world.Run(() => new GameObject("Asteroids").AddComponent<AsteroidManager>());

    /// <summary>
    /// Without explicit types the belt gets Rock alone. Initialize does the spawning, so callers
    /// may read the manager's asteroids without running a frame.
    /// </summary>
    private static AsteroidBelt Belt(TestWorld world, int amount, float inner = 200, float outer = 250, params AsteroidType[] types) => world.Run(() =>
    {
        var belt = new GameObject("Belt").AddComponent<AsteroidBelt>();
        var record = new BeltRecord("Belt") { AsteroidsAmount = amount, InnerRingRadius = inner, OuterRingRadius = outer };
        record.AsteroidTypes.AddRange(types.Length > 0 ? types : [new AsteroidType("Asteroids/Rock")]);
        belt.Initialize(record);
        return belt;
    });

    [Fact]
    public void A_four_by_four_mask_gives_a_six_by_six_map_with_an_empty_border_ring()
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(Color.White);
        var map = Asteroid.LoadMapFromTexture(texture);

        Assert.Equal(6, map.GetLength(0));
        Assert.Equal(6, map.GetLength(1));
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 6; y++)
            {
                // The map is two cells larger than the texture on each axis, so the pixels fill
                // indices 1 to 4 and the ring at 0 and 5 stays empty.
                var border = x is 0 or 5 || y is 0 or 5;
                Assert.Equal(border ? 0 : 1, map[x, y]);
            }
        }
    }

    [Theory]
    [InlineData(0.6f, 0f, 0f, 1)]
    [InlineData(0f, 0f, 0.6f, 1)]
    [InlineData(0.5f, 0.5f, 0.5f, 0)]
    [InlineData(0.51f, 0.2f, 0.2f, 1)]
    [InlineData(0f, 0f, 0f, 0)]
    public void A_pixel_is_solid_when_its_brightest_component_is_above_one_half(float r, float g, float b, int expected)
    {
        var texture = new Texture2D(2, 2);
        texture.SetPixel(0, 0, new Color(r, g, b));
        // A 2 by 2 texture gives a 4 by 4 map whose inner rows are 1 and 2, so the top pixel row
        // lands at y = 2. Exactly 0.5 is not solid, 0.51 is, and one bright component is enough.
        var map = Asteroid.LoadMapFromTexture(texture);

        // The image's top-left pixel is the map's top-left inner cell (rows count from the bottom).
        Assert.Equal(expected, map[1, 2]);
        // These cells belong to pixels that were not set, so they must stay empty whatever the
        // tested pixel gives.
        Assert.Equal(0, map[1, 1]);
        Assert.Equal(0, map[2, 2]);
    }

    [Theory]
    [InlineData(0.7, 0)]
    [InlineData(0.2, 0)]
    [InlineData(0.45, 1)]
    [InlineData(0.0, 0)]
    [InlineData(0.99, 0)]
    public void A_type_is_chosen_by_the_running_sum_of_chances_and_the_first_takes_the_rest(double r, int expected)
    {
        // The chances add up to 0.6 only. A draw of 0.2 falls in the first 0.3, 0.45 falls between
        // 0.3 and 0.6 and picks the second type, and 0.7 or 0.99 lies past the sum and falls back
        // to the first.
        var belt = new BeltRecord("Chances");
        belt.AsteroidTypes.AddRange([new AsteroidType("Asteroids/Rock", 0.3f), new AsteroidType("Asteroids/Ice", 0.3f)]);
        Assert.Same(belt.AsteroidTypes[expected], belt.ChooseType((float)r));
    }

    [Fact]
    public void A_belt_spawns_its_amount_of_listed_asteroids_apart_from_each_other_in_its_ring()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        Belt(world, 6, types: [new AsteroidType("Asteroids/Rock", 0.5f), new AsteroidType("Asteroids/Ice", 0.5f)]);
        world.Host.RunFrames(1);

        Assert.Equal(6, manager.Asteroids.Count);
        Assert.True(manager.MaxAsteroidSize > 0);
        foreach (var a in manager.Asteroids)
        {
            // The belt has no vehicle or offset here, so its ring of 200 to 250 lies around the
            // origin, with 0.1 allowed for rounding.
            Assert.InRange(a.Transform.Position.Length(), 199.9f, 250.1f);
            Assert.Equal("Asteroid", a.GameObject.Tag);
            Assert.Contains(a.GameObject.Name, new[] { "Rock", "Ice" });
            Assert.NotEmpty(a.Outlines);
            Assert.NotEmpty(world.Run(() => a.GetComponents<EdgeCollider2D>()));
            foreach (var b in manager.Asteroids)
            {
                // An asteroid is at distance zero from itself, so it is skipped by reference.
                // Between others, the centres must be at least the largest asteroid size plus the
                // clearance apart.
                if (!ReferenceEquals(a, b))
                    Assert.True(Vector2.Distance(a.Transform.Position, b.Transform.Position) >= manager.MaxAsteroidSize + AsteroidBelt.Clearance);
            }
        }
    }

    [Fact]
    public void A_ring_too_small_for_the_amount_yields_fewer_asteroids_and_one_error_per_failed_spawn()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        // Equal radii reduce the ring to a circle of radius 20, about 126 units round, which
        // cannot hold 8 asteroids at the required spacing.
        Belt(world, 8, inner: 20, outer: 20);

        var errors = world.Host.Errors.Count(e => e.Message == AsteroidBelt.NoRoomError);
        Assert.True(errors > 0);
        // Each of the 8 attempts ends either as a listed asteroid or as one error, so a failure is
        // neither silent nor reported twice.
        Assert.Equal(8, manager.Asteroids.Count + errors);
    }

    [Fact]
    public void An_unknown_type_or_a_template_without_an_asteroid_spawns_nothing_and_says_why()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        // This template carries the right tag but no Asteroid component, so the tag alone must not
        // be enough to spawn it.
        world.Run(() => world.Host.Resources.AddTemplate("Asteroids/Plain", """{ "name": "Plain", "tag": "Asteroid" }"""));

        Assert.Null(world.Run(() => manager.Spawn(Vector2.Zero, 0, "Nothing Here", null)));
        Assert.Null(world.Run(() => manager.Spawn(Vector2.Zero, 0, "Plain", null)));
        // A name that climbs out of the asteroid folder is refused like an unknown one. Each of
        // the three refusals logs one warning.
        Assert.Null(world.Run(() => manager.Spawn(Vector2.Zero, 0, "../Blocks/Core", null)));
        Assert.Empty(manager.Asteroids);
        Assert.Equal(3, world.Host.Warnings.Count(w => w.Message.Contains("not spawned", StringComparison.Ordinal)));
    }

    [Fact]
    public void Mining_out_an_asteroid_destroys_it_and_the_belt_replaces_it_away_from_the_old_place()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        Belt(world, 3);
        var drill = world.Run(() => new GameObject("Drill").AddComponent<Drill>());
        var old = manager.Asteroids[0];
        // The position is kept before mining, because the asteroid is destroyed by the time the
        // distance is checked.
        var oldPosition = old.Transform.Position;

        world.Run(() => old.Mine(drill, oldPosition, 100));
        world.Host.RunFrames(1);

        Assert.True(old.IsDestroyed);
        Assert.DoesNotContain(old, manager.Asteroids);
        Assert.Equal(3, manager.Asteroids.Count);
        // The replacement is added at the end of the list, so the last entry is the new asteroid.
        var replacement = manager.Asteroids[^1];
        Assert.True(Vector2.Distance(replacement.Transform.Position, oldPosition) >= manager.MaxAsteroidSize + AsteroidBelt.Clearance);
    }

    [Fact]
    public void An_asteroid_mined_out_twice_in_one_frame_is_replaced_once_and_yields_nothing_the_second_time()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        Belt(world, 3);
        var drill = world.Run(() => new GameObject("Drill").AddComponent<Drill>());
        var old = manager.Asteroids[0];
        var at = old.Transform.Position;

        // All three calls run before the next frame, and each would leave the map without solid
        // cells. Only the first may end the asteroid; the belt must not react to the others.
        world.Run(() =>
        {
            old.Mine(drill, at, 100);
            old.Mine(drill, at, 100);
            old.Set(new int[4, 4]);
        });
        world.Host.RunFrames(1);

        Assert.True(old.IsEnded);
        Assert.Equal(3, manager.Asteroids.Count);
        // Counting in the scene as well as in the manager's list would reveal a surplus
        // replacement that was never listed.
        Assert.Equal(3, world.Run(() => world.Host.Scenes.FindObjectsOfType<Asteroid>(true).Count(a => !a.IsDestroyed)));
    }

    [Fact]
    public void The_asteroid_field_announces_replaces_and_syncs_the_listed_asteroids()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        Belt(world, 2);
        IAsteroidField field = world.Run(() => world.Host.Get<IAsteroidField>()!);
        Assert.Same(manager, field);
        Assert.Equal(2, field.GeneratedCount);

        var spawns = world.Run(() => field.Snapshot().ToList());
        // The snapshot follows the order of the list, which is what lets spawns[1] stand for
        // Asteroids[1] below.
        Assert.Equal(manager.Asteroids.Select(a => a.Transform.Position), spawns.Select(s => s.Position));

        // A clone is edited, so the change can reach the asteroid only through Sync.
        var mined = (int[,])spawns[1].Map.Clone();
        mined[mined.GetLength(0) / 2, mined.GetLength(1) / 2] = 0;
        Assert.True(world.Run(() => field.Sync(new AsteroidSync(spawns[1].Position, mined))));
        Assert.Equal(mined, manager.Asteroids[1].Map);
        // Sync finds its asteroid by position: an offset of 0.01 already matches nothing and
        // returns false.
        Assert.False(world.Run(() => field.Sync(new AsteroidSync(spawns[1].Position + new Vector2(0.01f, 0), mined))));

        world.Run(() =>
        {
            // The single asteroid found after the frame shows that the belt does not refill what
            // ClearAll removed.
            field.ClearAll();
            field.Spawn(spawns[0]);
        });
        world.Host.RunFrames(1);
        var copy = Assert.Single(manager.Asteroids);
        Assert.Equal(spawns[0].Map, copy.Map);
        Assert.Equal(spawns[0].Type, copy.GameObject.Name);
    }

    [Fact]
    public void A_sync_that_leaves_nothing_solid_ends_the_asteroid()
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        Belt(world, 1);
        var asteroid = manager.Asteroids[0];
        IAsteroidField field = manager;

        // A map of zeros has no solid cell, so the sync ends the asteroid. Unlike mining out, this
        // leaves the list empty: the belt makes no replacement.
        world.Run(() => field.Sync(new AsteroidSync(asteroid.Transform.Position, new int[4, 4])));
        world.Host.RunFrames(1);

        Assert.Empty(manager.Asteroids);
        Assert.True(asteroid.IsDestroyed);
    }
}
