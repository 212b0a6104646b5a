/*
 * Fills a host with an animated backdrop, then hands over to PlaceholderMenuUi for the controls in
 * front of it. The order in Build matters: the sorting layers are named first because the star,
 * flame and beam helpers refer to them by name, and the bouncy material is made before the walls
 * and blocks that share it. Once Build returns, the motion comes from the components it attached:
 * physics moves the blocks and StarDrift the stars.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Core;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;

namespace Korvalin.Desktop.Placeholder;

/// <summary>
/// A stand-in "Main Menu": a drifting star field with a few blocks tumbling through it, a thruster flame and a
/// beam, and the interface toolkit's controls in front, so that every drawing path shows end to end.
/// </summary>
public static class PlaceholderMenu
{
    public const string BackgroundLayer = "Background";
    public const string EffectsLayer = "Effects";

    /// <summary>Half the view: the walls that keep the blocks in sight stand just outside it.</summary>
    private static readonly Vector2 Arena = new(10.2f, 5.8f);

    /// <summary>
    /// The names double as object names and as sprite names under Sprites/Blocks, and the array's
    /// length sets the spacing of the ring in AddBlock.
    /// </summary>
    private static readonly string[] Blocks = ["Core", "Thruster", "Battery", "Hull 1x1", "Reaction Wheel", "Hydrogen Tank", "Blaster", "Storage"];

    public static void Build(Host host)
    {
        var layers = SortingLayers.For(host);
        // Background goes to the front of the list and Effects to the end, so the blocks, which
        // set no layer, are drawn between them.
        layers.Insert(0, BackgroundLayer);
        layers.Add(EffectsLayer);

        var camera = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5.5f;
        camera.BackgroundColor = new Color(0.015f, 0.02f, 0.045f);
        camera.PostProcess.BloomEnabled = true;
        camera.PostProcess.BloomIntensity = 1.2f;
        camera.PostProcess.BloomThreshold = 0.7f;

        AddStars(host, "Sprites/Background/Nebula", 0, new Vector2(-0.05f, 0.02f), 0.8f);
        AddStars(host, "Sprites/Background/Stars Far", 1, new Vector2(-0.1f, 0.03f), 1f);
        AddStars(host, "Sprites/Background/Stars Mid", 2, new Vector2(-0.25f, 0.06f), 1f);
        AddStars(host, "Sprites/Background/Stars Near", 3, new Vector2(-0.5f, 0.1f), 1f);

        // With no gravity, drag or friction and with full bounce, the blocks keep drifting instead
        // of settling on the lower wall.
        PhysicsWorld.Of(host).Gravity = Vector2.Zero;
        var bouncy = new PhysicsMaterial2D("Bouncy", 0, 1);
        AddWalls(host, bouncy);
        // The fixed seed repeats the same start from run to run. AddBlock draws four numbers per
        // block (angle, two speeds, spin), so an extra draw shifts the values of the blocks after
        // it.
        var random = new Random(11);
        for (var i = 0; i < Blocks.Length; i++)
        {
            var block = AddBlock(host, Blocks[i], random, i, bouncy);
            if (Blocks[i] == "Thruster") AddFlame(host, block);
        }
        AddBeam(host);
        PlaceholderMenuUi.Build(host);
    }

    private static void AddStars(Host host, string sprite, int order, Vector2 velocity, float alpha)
    {
        var s = host.Resources.Load<Sprite>(sprite);
        // A missing sprite costs its own layer and leaves the rest of the scene intact.
        if (s is null) return;
        var layer = new GameObject(Path.GetFileName(sprite), host);
        var sr = layer.AddComponent<SpriteRenderer>();
        sr.Sprite = s;
        sr.DrawMode = SpriteDrawMode.Tiled;
        sr.SortingLayerName = BackgroundLayer;
        sr.SortingOrder = order;
        sr.Color = Color.White.WithAlpha(alpha);
        // Three tiles each way cover any window shape at this zoom while the layer slides by a tile.
        var tile = MathF.Max(s.Size.X, s.Size.Y);
        sr.Size = new Vector2(tile * 3, tile * 3);
        var drift = layer.AddComponent<StarDrift>();
        drift.Velocity = velocity;
        drift.Length = tile;
    }

    private static GameObject AddBlock(Host host, string name, Random random, int index, PhysicsMaterial2D material)
    {
        var o = new GameObject(name, host);
        // Spreads the blocks evenly round an ellipse inside the walls: with eight names, index 1
        // sits at 45 degrees, at about (4.60, 2.40).
        var angle = index * MathF.Tau / Blocks.Length;
        o.Transform.LocalPosition = new Vector2(MathF.Cos(angle) * 6.5f, MathF.Sin(angle) * 3.4f);
        o.Transform.LocalRotation = random.Next(360);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = host.Resources.Load<Sprite>("Sprites/Blocks/" + name);
        sr.SortingOrder = index;
        var body = o.AddComponent<Rigidbody2D>();
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        box.SharedMaterial = material;
        body.Drag = 0;
        body.AngularDrag = 0;
        // NextDouble gives 0 up to 1, so the speeds run from -0.8 to 0.8 across and -0.6 to 0.6
        // up, and the spin below from -20 to 20.
        body.Velocity = new Vector2((float)(random.NextDouble() - 0.5) * 1.6f, (float)(random.NextDouble() - 0.5) * 1.2f);
        body.AngularVelocity = (float)(random.NextDouble() - 0.5) * 40;
        return o;
    }

    private static void AddWalls(Host host, PhysicsMaterial2D material)
    {
        var walls = new GameObject("Walls", host);
        var body = walls.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        // A wall is one unit thick and centred half a unit beyond Arena, so its inner face lies on
        // Arena: the top one is centred at y 6.3 and starts at 5.8. The extra 2 in length makes
        // neighbours overlap at the corners (22.4 wide reaches x 11.2, the outer face of the side
        // walls), which leaves no gap for a block.
        foreach (var (offset, size) in new[]
        {
            (new Vector2(0, Arena.Y + 0.5f), new Vector2((Arena.X * 2) + 2, 1)),
            (new Vector2(0, -Arena.Y - 0.5f), new Vector2((Arena.X * 2) + 2, 1)),
            (new Vector2(Arena.X + 0.5f, 0), new Vector2(1, (Arena.Y * 2) + 2)),
            (new Vector2(-Arena.X - 0.5f, 0), new Vector2(1, (Arena.Y * 2) + 2)),
        })
        {
            var wall = new GameObject("Wall", host);
            wall.Transform.SetParent(walls.Transform, false);
            var box = wall.AddComponent<BoxCollider2D>();
            box.Offset = offset;
            box.Size = size;
            box.SharedMaterial = material;
        }
    }

    private static void AddFlame(Host host, GameObject thruster)
    {
        var flame = new GameObject("Exhaust", host);
        flame.Transform.SetParent(thruster.Transform, false);
        // Offset and turn are local to the thruster, so the flame starts just inside the block's
        // lower edge at -0.5 and follows as the block tumbles.
        flame.Transform.LocalPosition = new Vector2(0, -0.45f);
        flame.Transform.LocalRotation = 180;
        var ps = flame.AddComponent<ParticleSystem>();
        ps.SortingLayerName = EffectsLayer;
        ps.Blend = BlendMode.Additive;
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.StartSpeed = new FloatRange(2.5f, 3.5f);
        ps.StartSize = new FloatRange(0.5f, 0.8f);
        ps.StartColor = new ColorRange(new Color(1f, 0.75f, 0.35f), new Color(1f, 0.5f, 0.2f));
        ps.ShapeAngle = 8;
        ps.ShapeRadius = 0.12f;
        ps.RateOverTime = 60;
        // Particles already emitted stay where they are in the world, so the trail bends behind a
        // turning thruster.
        ps.SimulationSpace = SimulationSpace.World;
        ps.ColorOverLifetime = Gradient.Between(Color.White, new Color(1, 0.3f, 0.1f, 0));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
    }

    private static void AddBeam(Host host)
    {
        var o = new GameObject("Beam", host);
        var line = o.AddComponent<LineRenderer>();
        line.Sprite = host.Resources.Load<Sprite>("Sprites/Effects/Laser Beam");
        line.SortingLayerName = EffectsLayer;
        line.Blend = BlendMode.Additive;
        // Both ends lie beyond the side walls at x 10.2, so the beam crosses the whole arena.
        line.SetPositions([new Vector2(-11, -5.1f), new Vector2(11, -4.5f)]);
        line.SetWidth(0.2f, 0.2f);
        line.SetColors(new Color(1, 0.25f, 0.25f, 0.9f), new Color(1, 0.35f, 0.3f, 0.5f));
    }
}
