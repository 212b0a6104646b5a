/*
 * Checks how a planet acts on vehicles in a headless flight world: the shape of its disc, its
 * pull, its air and the overlay shown to the local pilot. The physics tests put a vehicle at a
 * chosen height first, then create the planet from a record with straight-line curves, run fixed
 * steps and read the segments back. Heights are altitudes above the surface, so every placement
 * adds the radius to the planet's centre. World state is read and changed through the world's Run
 * call.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Tests.Flight;
using Korvalin.Game.Tests.Vehicles;
using Korvalin.Game.Vehicles;
using Korvalin.Game.World;
using PlanetRecord = Korvalin.Game.Realm.Scriptables.Planet;

namespace Korvalin.Game.Tests.World;

/// <summary>A planet's disc, its pull and air by altitude on every segment, and the local pilot's read-out.</summary>
public class PlanetTests
{
    private const int Radius = 10;
    /// <summary>
    /// Lies far from the world origin, so a pull aimed at the origin instead of the planet would
    /// point up and fail the sign checks.
    /// </summary>
    private static readonly Vector2 Centre = new(0, -1000);

    /// <summary>
    /// The side is 2 × radius + 1, so radius 10 gives 21 and the centre cell is [10, 10]. Cell [0,
    /// 10] is exactly 10 away and stays empty, while [1, 10] is 9 away and is solid: the limit
    /// itself is excluded.
    /// </summary>
    [Theory]
    [InlineData(50, 101)]
    [InlineData(10, 21)]
    [InlineData(2, 5)]
    public void The_disc_is_an_odd_square_of_cells_nearer_than_the_radius_to_its_centre(int radius, int side)
    {
        var map = Planet.DiscMap(radius);

        Assert.Equal((side, side), (map.GetLength(0), map.GetLength(1)));
        Assert.Equal(0, map[0, radius]);
        Assert.Equal(Terrain.Solid, map[1, radius]);
        Assert.Equal(Terrain.Solid, map[radius, radius]);
        Assert.Equal(0, map[0, 0]);
    }

    /// <summary>
    /// The curve falls from 500 to 400 over 100 units, so altitude 50 gives 450. At 100, the time
    /// of the last key, the pull is already zero rather than 400.
    /// </summary>
    [Theory]
    [InlineData(50f, 450f)]
    [InlineData(99.5f, 402f)]
    [InlineData(100f, 0f)]
    [InlineData(140f, 0f)]
    public void Each_step_pulls_a_segment_toward_the_centre_by_the_gravity_curve_at_its_altitude(float altitude, float gravity)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = Place(world, new Vector2(0, Radius + altitude));
        MakePlanet(world, Record(gravity: [(0, 500), (100, 400)], drag: [(0, 1), (100, 0)]));

        world.Host.RunFixedSteps(1);

        // The pull is mass × gravity × step as a force over one step: a speed change of gravity × step².
        var velocity = world.Run(() => vehicle.Segments[0].Rb!.Velocity);
        Assert.Equal(0, velocity.X, 3);
        // For gravity 450 the expected speed is 450 × 0.0004 = 0.18 downward, compared to two
        // decimals.
        Assert.Equal(-gravity * 0.02f * 0.02f, velocity.Y, 2);
    }

    [Fact]
    public void Every_segment_of_a_split_vehicle_is_pulled_from_its_own_centre_of_mass()
    {
        using var world = FlightWorld.WithLocalPlayer();
        // The three blocks do not touch, so the vehicle falls into three segments, each with its
        // own body.
        var vehicle = TestWorld.BuildVehicle(world.Host, world.Local, [("Core", 0, 0, 0), ("Hull 1x1", -6, 0, 0), ("Hull 1x1", 6, 0, 0)]);
        world.Run(() =>
        {
            // Adding one offset to each body keeps the spacing between segments, so the outer two
            // see the centre at a slant.
            foreach (var segment in vehicle.Segments) segment.Rb!.Position += Centre + new Vector2(0, Radius + 30);
        });
        MakePlanet(world, Record(gravity: [(0, 500), (100, 500)], drag: [(0, 0), (100, 0)]));

        world.Host.RunFixedSteps(1);

        Assert.Equal(3, world.Run(() => vehicle.Segments.Count));
        Assert.All(world.Run(() => vehicle.Segments.Select(s => (s.Rb!.WorldCenterOfMass, s.Rb.Velocity)).ToList()), pair =>
        {
            var towardCentre = Vector2.Normalize(Centre - pair.WorldCenterOfMass);
            // The dot product of two unit vectors is 1 only when they point the same way; a pull
            // straight down would fall short for the outer segments.
            Assert.Equal(1, Vector2.Dot(Vector2.Normalize(pair.Velocity), towardCentre), 3);
        });
    }

    [Theory]
    [InlineData(20f, 0.667f)]
    [InlineData(59f, 0.02f)]
    [InlineData(60f, 0f)]
    public void Air_thickens_a_segments_drag_by_altitude_and_ends_at_the_top_of_the_atmosphere(float altitude, float drag)
    {
        using var world = FlightWorld.WithLocalPlayer();
        var vehicle = Place(world, new Vector2(0, Radius + altitude));
        // Gravity is zero throughout so that only the air acts. Drag falls from 1 to 0 over 60
        // units: altitude 20 gives 1 − 20/60 = 0.667.
        MakePlanet(world, Record(gravity: [(0, 0), (100, 0)], drag: [(0, 1), (60, 0)]));

        world.Host.RunFixedSteps(1);

        Assert.Equal(drag, world.Run(() => vehicle.Segments[0].AtmosphericDrag), 1);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(70f, false)]
    public void The_read_out_shows_below_the_lower_zone_top_even_when_drag_reaches_higher(float altitude, bool shown)
    {
        using var world = FlightWorld.Scene();
        var vehicle = world.Vehicle!;
        world.Run(() =>
        {
            foreach (var segment in vehicle.Segments) segment.Rb!.Position += Centre + new Vector2(0, Radius + altitude);
        });
        // Gravity ends at 50 and drag at 90, so the read-out's limit is 50. At altitude 70 it is
        // closed, though drag is still about 1 − 70/90 = 0.22.
        MakePlanet(world, Record(gravity: [(0, 300), (50, 100)], drag: [(0, 1), (90, 0)]));

        world.Host.RunFixedSteps(2);
        world.Host.RunFrames(30);

        Assert.Equal(shown, world.Run(() => GameUIManager.Instance!.PlanetaryOverlay!.IsOpen));
        Assert.True(world.Run(() => vehicle.Segments[0].AtmosphericDrag) > 0, "drag still acts below the top of the atmosphere");
    }

    private static Vehicle Place(FlightWorld world, Vector2 aboveCentre)
    {
        var vehicle = TestWorld.BuildVehicle(world.Host, world.Local, [("Core", 0, 0, 0)]);
        world.Run(() => vehicle.Segments[0].Rb!.Position = Centre + aboveCentre);
        return vehicle;
    }

    /// <summary>
    /// The position is set before Initialize, and callers place their vehicle before calling this,
    /// so the first step already sees both in their final places.
    /// </summary>
    private static Planet MakePlanet(FlightWorld world, PlanetRecord record) => world.Run(() =>
    {
        var planet = new GameObject("Planet").AddComponent<Planet>();
        planet.Transform.Position = Centre;
        planet.Initialize(record);
        return planet;
    });

    private static PlanetRecord Record((float, float)[] gravity, (float, float)[] drag)
    {
        // The record's constructor is not public, so it is invoked by reflection with its single
        // string argument.
        var record = (PlanetRecord)Activator.CreateInstance(typeof(PlanetRecord), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, null, ["Test"], null)!;
        record.Radius = Radius;
        record.GravityCurve = Linear(gravity);
        record.DragCurve = Linear(drag);
        record.SkyCurve = Linear([(0, 1), (100, 0)]);
        return record;
    }

    /// <summary>
    /// Gives each key tangents equal to the slopes of its neighbouring stretches, which makes the
    /// curve a straight line between keys: (0, 500) and (100, 400) give slope −1 and 450 at time
    /// 50. The last key reuses the slope before it and the first key the slope after it. Needs at
    /// least two keys, in rising order of time; a single key would index before the array.
    /// </summary>
    private static AnimationCurve Linear((float Time, float Value)[] keys)
    {
        var frames = new Keyframe[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var slope = i < keys.Length - 1 ? (keys[i + 1].Value - keys[i].Value) / (keys[i + 1].Time - keys[i].Time) : (keys[i].Value - keys[i - 1].Value) / (keys[i].Time - keys[i - 1].Time);
            var inSlope = i > 0 ? (keys[i].Value - keys[i - 1].Value) / (keys[i].Time - keys[i - 1].Time) : slope;
            frames[i] = new Keyframe(keys[i].Time, keys[i].Value, inSlope, slope);
        }

        return new AnimationCurve(frames);
    }
}
