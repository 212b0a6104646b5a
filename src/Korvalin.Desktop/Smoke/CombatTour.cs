/*
 * Registers a scene built in code, loads it, and plays a short fight in it by holding and
 * releasing input actions. BuildRange stores the objects the conditions look at in a RangeObjects
 * record on the host, and the steps read it back through Range. Fire started in one step stays
 * held through the next ones until the cease-fire step releases it, so the steps must run in
 * order.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The combat stops of the smoke tour, on a small range of their own: a gunship of the local player with a
/// blaster on "Primary Action" and a beam laser on "Secondary Action", a line of target blocks ahead of it, and
/// two docks that pull together and weld.
/// </summary>
public static class CombatTour
{
    public const string RangeScene = "Combat Range";
    private const string Hull = "Hull 1x1";

    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("combat range", c =>
        {
            c.Host.Scenes.Register(RangeScene, BuildRange);
            c.LoadScene(RangeScene);
        }, Seconds: 1.5f, Screenshot: "dock-welded")
        {
            ReadyWhen = c => Range(c) is { } r && r.DockA.IsConnected && r.DockB.IsConnected,
        },
        new("fire the blaster", c => c.Input.Hold("Primary Action"), Seconds: 0.3f, Screenshot: "combat-blaster-firing")
        {
            ReadyWhen = c => c.Host.Scenes.FindObjectsOfType<Projectile>(false).Count > 0,
        },
        new("beam on the target", c => c.Input.Hold("Secondary Action"), Seconds: 0.6f, Screenshot: "combat-beam-hit")
        {
            ReadyWhen = c => Range(c) is { } r && r.Beam.IsLineShown && r.Beam.HitEffect is not null,
        },
        new("target splits", _ => { }, Seconds: 0.5f, Screenshot: "combat-target-split")
        {
            // No new input here: blaster and beam, still held, wear the row down until it breaks
            // into at least two segments, with up to 30 seconds to do so.
            ReadyWhen = c => Range(c) is { } r && r.Target.Segments.Count >= 2,
            TimeoutSeconds = 30,
        },
        new("cease fire", c =>
        {
            c.Input.Release("Primary Action");
            c.Input.Release("Secondary Action");
        }, Seconds: 0.5f)
        {
            ReadyWhen = c => Range(c) is { } r && !r.Beam.IsLineShown,
        },
    ];

    /// <summary>
    /// Null until BuildRange has registered the record, so the conditions read a scene that is not
    /// built yet as not ready.
    /// </summary>
    private static RangeObjects? Range(SmokeContext c) => c.Host.Get<RangeObjects>();

    /// <summary>Builds the range scene: camera, the controllers a flight needs, the gunship, the target and the docks.</summary>
    private static void BuildRange(Host host)
    {
        var cameraObject = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector2(-2, 4.5f);
        cameraObject.AddComponent<Camera>().OrthographicSize = 8;

        var controllers = new GameObject("Controllers", host);
        var network = controllers.AddComponent<NetworkManager>();
        var player = network.AddLocalPlayer("Smoke");
        controllers.AddComponent<Audio>();
        controllers.AddComponent<GameManager>();

        // The host stays entered until the method ends, which covers the calls below that take no
        // host, such as Block.GetReferences.
        using var scope = host.Enter();
        var gunship = Build(host, player, ("Core", 0, 0, 0), ("Blaster", -1, 0, 0), (Hull, 1, 0, 0), ("Beam Laser", 2, 0, 0));
        // Single throws unless the gunship carries exactly one blaster, so a changed loadout shows
        // up at once.
        var blaster = gunship.BlocksByIndex.OfType<Blaster>().Single();
        var beam = gunship.BlocksByIndex.OfType<BeamLaser>().Single();
        blaster.ShotDamage = 20;
        // Puts the beam on its own action, so the steps can start it apart from the blaster.
        beam.InputName = "Secondary Action";

        // Eight hulls in a row from x = -4 to 3; set 8 units ahead, they span the columns of the
        // blaster at -1 and the beam at 2.
        var targetRoot = Root(host, "Target", [.. Enumerable.Range(-4, 8).Select(x => (Hull, (float)x, 0f, 0f))]);
        var target = TargetSpawner.SetUpTarget(targetRoot, new Vector2(0, 8));

        var dockA = Build(host, player, (Hull, -11, 3, 0), ("Dock", -11, 4, 0));
        // The dock is turned by 180 degrees to face the other one, with 0.6 between their centres.
        var dockB = Build(host, player, ("Dock", -11, 4.6f, 180), (Hull, -11, 5.6f, 0));
        Block.GetReferences();

        host.Register(new RangeObjects(beam, target, dockA.BlocksByIndex.OfType<Dock>().Single(), dockB.BlocksByIndex.OfType<Dock>().Single()));
    }

    private static Vehicle Build(Host host, Player? owner, params (string Name, float X, float Y, float Rotation)[] blocks) =>
        VehicleSpawner.SetUp(Root(host, "Vehicle", blocks), owner, Vector2.Zero);

    private static GameObject Root(Host host, string name, (string Name, float X, float Y, float Rotation)[] blocks)
    {
        var root = new GameObject(name, host);
        var catalog = BlockCatalog.Of(host);
        foreach (var (block, x, y, rotation) in blocks)
        {
            // An unknown block name stops the build here instead of leaving a gap in the vehicle.
            var copy = EngineObject.Instantiate(catalog.LoadTemplate(block) ?? throw new InvalidOperationException("No block " + block), root.Transform);
            copy.Transform.SetPositionAndRotation(new Vector2(x, y), rotation);
            copy.Name = block;
        }

        return root;
    }

    /// <summary>What the steps look at, kept by the range scene's host.</summary>
    private sealed record RangeObjects(BeamLaser Beam, Vehicle Target, Dock DockA, Dock DockB);
}
