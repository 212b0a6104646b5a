using System.Numerics;
using Korvalin.Benchmarks.Flight;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Raylib.Rendering;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Presentation.Cameras;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Benchmarks.Drawing;

/// <summary>
/// A window and the flight scene (a full room of side-11 vehicles, every thruster firing, over the planet and
/// its belt) seen through the flight camera, drawn through the engine's renderer (the draw list built from the
/// live renderers, culled and sorted, then the backend's drawer) and by two plain raylib loops of the same quads
/// captured once (<see cref="PlainQuads"/>): <see cref="PlainOwn"/> draws every sprite from a texture of its own, as
/// loaded from its file (the same scene built with atlases off); <see cref="PlainShared"/> draws exactly the engine's
/// output, with the engine's textures. Submitting a frame is timed up to, not including, the swap:
/// <see cref="Present"/> swaps apart.
/// </summary>
public sealed class DrawRig : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;
    public const int Side = 11;

    private readonly HeadlessHost _host;
    private readonly TextureCache _textures = new();
    private readonly WorldDrawer _drawer;
    private readonly DrawList _list = new();
    private readonly Camera _camera;

    private readonly bool _ownsWindow;

    /// <summary>Opens the window unless one is open (then it stays open after <see cref="Dispose"/>).</summary>
    public DrawRig(DrawView view)
    {
        if (!RL.IsWindowReady())
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.InitWindow(Width, Height, "Korvalin drawing benchmark");
            if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
            RL.SetTargetFPS(0);
            _ownsWindow = true;
        }
        _drawer = new WorldDrawer(_textures);
        (_host, _camera) = Build(view, packAtlases: true);
        BuildList(_host, _camera, _list);
        PlainShared = PlainQuads.Capture(_list);
        var (reference, camera) = Build(view, packAtlases: false);
        using (reference)
        {
            var list = new DrawList();
            BuildList(reference, camera, list);
            PlainOwn = PlainQuads.Capture(list);
        }
    }

    /// <summary>Quads the engine submits per frame (two triangles each).</summary>
    public int EngineTriangles => _list.TriangleCount;

    public int EngineCommands => _list.Commands.Count;

    /// <summary>Live renderers of the scene and those the camera shows.</summary>
    public (int Live, int Visible) Renderers => (RenderSystem.Of(_host).Renderers.Count, _host.Run(() => RenderSystem.Of(_host).CollectVisible(_camera, new Vector2(Width, Height)).Count));

    public IReadOnlyList<DrawCommand> Commands => _list.Commands;

    /// <summary>How the engine culls the scene: its groups of renderers culled as one, how many renderers they hold, and where the groups lay at the last frame.</summary>
    public string Grouping()
    {
        var system = RenderSystem.Of(_host);
        var grouped = system.Groups.Sum(g => g.Count);
        var views = string.Join(", ", system.Groups.GroupBy(g => g.View).OrderBy(g => g.Key).Select(g => $"{g.Count()} {g.Key.ToString().ToLowerInvariant()}"));
        return $"{system.Groups.Count} groups hold {grouped} of {system.Renderers.Count} renderers ({views})";
    }

    /// <summary>The plain loop with every sprite's own texture.</summary>
    public PlainQuads PlainOwn { get; }

    /// <summary>The plain loop of the engine's very output (its textures, its packed sprites).</summary>
    public PlainQuads PlainShared { get; }

    /// <summary>Per texture of the frame: its commands and triangles, most triangles first.</summary>
    public IEnumerable<(string Texture, int Commands, int Triangles)> Breakdown() =>
        _list.Commands.GroupBy(c => c.Texture?.Name ?? "(none)")
            .Select(g => (g.Key, g.Count(), g.Sum(c => c.Count) / 3))
            .OrderByDescending(t => t.Item3);

    /// <summary>The engine's frame: build the draw list from the scene and submit it.</summary>
    public void SubmitEngine()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        using (_host.Enter())
        {
            BuildList(_host, _camera, _list);
            _drawer.Draw(_list);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>A plain loop's frame: the same quads straight to raylib.</summary>
    public static void SubmitPlain(PlainQuads plain)
    {
        ArgumentNullException.ThrowIfNull(plain);
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        plain.Draw();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Ends the frame: the buffer swap (and the read-back under a virtual display).</summary>
    public void Present()
    {
        RL.EndDrawing();
        _textures.EndFrame();
    }

    /// <summary>Mean milliseconds of this thread's CPU time in the engine's phases over <paramref name="frames"/> frames: culling and sorting, the whole draw list, the submission.</summary>
    public (double Collect, double List, double Draw, long Bytes) Phases(int frames)
    {
        double collect = 0, build = 0, draw = 0;
        long bytes = 0;
        for (var i = 0; i < frames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            using (_host.Enter())
            {
                var t0 = ThreadClock.Now();
                RenderSystem.Of(_host).CollectVisible(_camera, new Vector2(Width, Height));
                var t1 = ThreadClock.Now();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                BuildList(_host, _camera, _list);
                var t2 = ThreadClock.Now();
                _drawer.Draw(_list);
                Rlgl.DrawRenderBatchActive();
                var t3 = ThreadClock.Now();
                bytes += GC.GetAllocatedBytesForCurrentThread() - allocated;
                collect += (t1 - t0) / 1e6;
                build += (t2 - t1) / 1e6;
                draw += (t3 - t2) / 1e6;
            }
            Present();
        }
        return (collect / frames, build / frames, draw / frames, bytes / frames);
    }

    /// <summary>Saves a PNG of one frame submitted by <paramref name="submit"/>.</summary>
    public void Screenshot(Action submit, string path)
    {
        ArgumentNullException.ThrowIfNull(submit);
        // A few frames first: the first uploads the textures.
        for (var i = 0; i < 3; i++)
        {
            submit();
            Present();
        }
        submit();
        var image = RL.LoadImageFromScreen();
        RL.ExportImage(image, path);
        RL.UnloadImage(image);
        Present();
    }

    private static (HeadlessHost Host, Camera Camera) Build(DrawView view, bool packAtlases)
    {
        var (host, _) = FlightScene.Create(Side, packAtlases: packAtlases);
        var camera = host.Run(() =>
        {
            host.Input.ScreenSize = new Vector2(Width, Height);
            var controller = FlightCamera.Build(host);
            var camera = controller.Cam!;
            if (view == DrawView.Room)
            {
                // Both columns, all eight rows and the planet's top (radius 50 at the origin).
                controller.Transform.Position = new Vector2(-10, 125);
                camera.OrthographicSize = 82;
            }
            else
            {
                controller.Transform.Position = new Vector2(FlightScene.ColumnX(0) + (Side / 2f), FlightScene.Bottom + (Side / 2f));
                camera.OrthographicSize = 15;
            }
            // Place the star layers as the controller does for a moving camera (twice: a new offset shows next time).
            for (var i = 0; i < 2; i++)
                foreach (var layer in controller.ParallaxLayers) layer.Move(controller.Transform.Position);
            return camera;
        });
        // Exhausts grow to their steady state; the camera controller follows nobody, so the view stays put.
        host.RunFrames(30);
        return (host, camera);
    }

    private static void BuildList(HeadlessHost host, Camera camera, DrawList list) => RenderSystem.Of(host).BuildDrawList(camera, new Vector2(Width, Height), list);

    public void Dispose()
    {
        PlainOwn.Dispose();
        PlainShared.Dispose();
        _drawer.Dispose();
        _textures.Dispose();
        _host.Dispose();
        if (_ownsWindow) RL.CloseWindow();
    }
}
