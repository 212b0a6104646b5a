/*
 * Builds the whole moving backdrop in code, with Build as the entry point and the camera it
 * creates as the result. It first prepares the sorting layers that the stars and the flame refer
 * to by name, then creates the camera and the sky. The physics part follows: gravity goes to zero,
 * the walls go up, and the blocks are launched inside them. The class keeps no changing state;
 * objects, layers and physics settings belong to the host passed in.
 */
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The sky behind the menu: a nebula and three star layers sliding at different speeds, and a few blocks
/// tumbling through it, bouncing off the edges of the view, one of them with its thruster lit.
/// </summary>
public static class MenuBackground
{
    public const string BackgroundLayer = "Background";
    public const string EffectsLayer = "Effects";

    /// <summary>Half the view: the walls that keep the blocks in sight stand just outside it.</summary>
    private static readonly Vector2 Arena = new(10.4f, 5.9f);

    /// <summary>
    /// Each name is both the object's name and the last part of its sprite path, and the array's
    /// length sets the spacing of the starting ring. Build compares against "Thruster" to attach
    /// the flame, so that entry and the comparison must change together.
    /// </summary>
    private static readonly string[] Blocks = ["Core", "Thruster", "Battery", "Hull 1x1", "Reaction Wheel", "Hydrogen Tank", "Blaster", "Storage", "Hull Corner"];

    public static Camera Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var layers = SortingLayers.For(host);
        if (!layers.Contains(BackgroundLayer)) layers.Insert(0, BackgroundLayer);
        layers.Add(EffectsLayer);

        var camera = new GameObject("Main Camera", host) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Tied to Arena: a different zoom moves the view's edges while the walls stay where Arena
        // puts them.
        camera.OrthographicSize = 5.5f;
        camera.BackgroundColor = new Color(0.012f, 0.016f, 0.04f);
        camera.PostProcess.BloomEnabled = true;
        camera.PostProcess.BloomIntensity = 1.1f;
        camera.PostProcess.BloomThreshold = 0.7f;

        // Speed rises with the sorting order, from 0.04 to 0.42 units leftwards, so layers drawn
        // further forward slide faster and the sky gains depth.
        AddStars(host, "Sprites/Background/Nebula", 0, new Vector2(-0.04f, 0.015f), 0.75f);
        AddStars(host, "Sprites/Background/Stars Far", 1, new Vector2(-0.08f, 0.02f), 1f);
        AddStars(host, "Sprites/Background/Stars Mid", 2, new Vector2(-0.2f, 0.05f), 1f);
        AddStars(host, "Sprites/Background/Stars Near", 3, new Vector2(-0.42f, 0.09f), 0.9f);

        // Set on the host's physics world, so it holds for other bodies there too; with gravity
        // the blocks would sink to the bottom wall.
        PhysicsWorld.Of(host).Gravity = Vector2.Zero;
        var bouncy = new PhysicsMaterial2D("Bouncy", 0, 1);
        AddWalls(host, bouncy);
        // The fixed seed repeats the same tumble on each run. AddBlock draws four numbers per
        // block, so an extra draw or a reordered name changes the blocks after it.
        var random = new Random(7);
        for (var i = 0; i < Blocks.Length; i++)
        {
            var block = AddBlock(host, Blocks[i], random, i, bouncy);
            if (Blocks[i] == "Thruster") AddFlame(host, block);
        }

        return camera;
    }

    private static void AddStars(Host host, string sprite, int order, Vector2 velocity, float alpha)
    {
        var s = host.Resources.Load<Sprite>(sprite);
        // Without its art a layer is left out and the rest of the scene still builds.
        if (s is null || s.IsPlaceholder) return;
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
        // Must stay the tile length used for the size above, as the three-tile cover allows for a
        // slide of one tile.
        drift.Length = tile;
    }

    private static GameObject AddBlock(Host host, string name, Random random, int index, PhysicsMaterial2D material)
    {
        var o = new GameObject(name, host);
        // Spreads the blocks evenly on an ellipse inside the walls: with nine names the step is 40
        // degrees, so index 1 starts near (5.4, 2.4).
        var angle = index * MathF.Tau / Blocks.Length;
        o.Transform.LocalPosition = new Vector2(MathF.Cos(angle) * 7f, MathF.Sin(angle) * 3.8f);
        o.Transform.LocalRotation = random.Next(360);
        o.Transform.LocalScale = new Vector2(0.8f, 0.8f);
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = host.Resources.Load<Sprite>("Sprites/Blocks/" + name);
        sr.SortingOrder = index;
        sr.Color = new Color(0.8f, 0.85f, 0.95f);
        var body = o.AddComponent<Rigidbody2D>();
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = Vector2.One;
        box.SharedMaterial = material;
        body.Drag = 0;
        body.AngularDrag = 0;
        // Centred on zero: up to 0.6 sideways and 0.45 vertically, either way. With no drag, this
        // starting push has to last.
        body.Velocity = new Vector2((float)(random.NextDouble() - 0.5) * 1.2f, (float)(random.NextDouble() - 0.5) * 0.9f);
        body.AngularVelocity = (float)(random.NextDouble() - 0.5) * 30;
        return o;
    }

    private static void AddWalls(Host host, PhysicsMaterial2D material)
    {
        var walls = new GameObject("Walls", host);
        var body = walls.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Static;
        // Walls are one unit thick with their inner faces on Arena: the top one is centred at 6.4
        // and starts at 5.9. The extra 2 in length reaches the outer faces of the neighbouring
        // walls, which closes the corners.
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
        flame.Transform.LocalPosition = new Vector2(0, -0.45f);
        flame.Transform.LocalRotation = 180;
        var ps = flame.AddComponent<ParticleSystem>();
        ps.SortingLayerName = EffectsLayer;
        ps.Blend = BlendMode.Additive;
        ps.StartLifetime = new FloatRange(0.25f, 0.45f);
        ps.StartSpeed = new FloatRange(2.5f, 3.5f);
        ps.StartSize = new FloatRange(0.45f, 0.7f);
        ps.StartColor = new ColorRange(new Color(1f, 0.75f, 0.35f), new Color(1f, 0.5f, 0.2f));
        ps.ShapeAngle = 8;
        ps.ShapeRadius = 0.1f;
        // With lifetimes of 0.25 to 0.45 seconds, this keeps roughly 15 to 27 particles alive.
        ps.RateOverTime = 60;
        // Particles already emitted stay in the world instead of turning with the block, so the
        // exhaust trails behind as it tumbles.
        ps.SimulationSpace = SimulationSpace.World;
        ps.ColorOverLifetime = Gradient.Between(Color.White, new Color(1, 0.3f, 0.1f, 0));
        ps.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0.3f);
    }
}
