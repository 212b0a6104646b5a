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
/// its belt) seen through the flight camera, drawn two ways: through the engine's renderer (the draw list built
/// from the live renderers, culled and sorted, then the backend's drawer) and by <see cref="PlainQuads"/>, a plain
/// loop of the same textured quads captured once from the engine's output. Submitting a frame is timed up to,
/// not including, the buffer swap: <see cref="Present"/> swaps apart.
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
    private readonly PlainQuads _plain;

    public DrawRig(DrawView view)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(Width, Height, "Korvalin drawing benchmark");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        RL.SetTargetFPS(0);
        _drawer = new WorldDrawer(_textures);
        (_host, _) = FlightScene.Create(Side);
        _camera = _host.Run(() =>
        {
            _host.Input.ScreenSize = new Vector2(Width, Height);
            var controller = FlightCamera.Build(_host);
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
        _host.RunFrames(30);
        BuildList();
        _plain = PlainQuads.Capture(_list, _textures);
    }

    /// <summary>Quads the engine submits per frame (two triangles each).</summary>
    public int EngineTriangles => _list.TriangleCount;

    public int EngineCommands => _list.Commands.Count;

    public PlainQuads Plain => _plain;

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
            BuildList();
            _drawer.Draw(_list);
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The plain loop's frame: the same quads straight to raylib.</summary>
    public void SubmitPlain()
    {
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        _plain.Draw();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Ends the frame: the buffer swap (and the read-back under a virtual display).</summary>
    public void Present()
    {
        RL.EndDrawing();
        _textures.EndFrame();
    }

    private void BuildList() => RenderSystem.Of(_host).BuildDrawList(_camera, new Vector2(Width, Height), _list);

    public void Dispose()
    {
        _plain.Dispose();
        _textures.Dispose();
        _host.Dispose();
        RL.CloseWindow();
    }
}
