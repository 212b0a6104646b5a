using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Raylib.Inputs;
using Korvalin.Engine.Raylib.Platform;
using Korvalin.Engine.Raylib.Rendering;
using Korvalin.Engine.Raylib.Sounds;
using Korvalin.Engine.Raylib.Text;
using Korvalin.Engine.Raylib.UI;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Sounds;
using Korvalin.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvalin.Engine.Raylib;

/// <summary>
/// The desktop window of one host. Each frame: read input into the host, tick it, then draw the world through
/// the main camera (sorted by layer and order), the camera's screen effects, the UI, and the scene fade.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly Host _host;
    private readonly RaylibInput _input = new();
    private readonly TextureCache _textures = new();
    private readonly WorldDrawer _world;
    private readonly DrawList _drawList = new();
    private readonly PostProcessor _post;
    private readonly RaylibAudio? _audio;
    private readonly FontLibrary _fonts;
    private readonly UiPainter _ui;
    private readonly List<string> _screenshots = [];
    private ScriptedInput? _script;
    private bool _disposed;

    public GameWindow(Host host, GameWindowOptions? options = null)
    {
        _host = host;
        Options = options ?? new GameWindowOptions();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        if (Options.Fullscreen) SetFullscreen(true);
        RL.SetTargetFPS(Options.TargetFps);
        // Escape belongs to the game (closing panels), not to quitting.
        RL.SetExitKey(KeyboardKey.Null);
        _world = new WorldDrawer(_textures);
        _post = new PostProcessor(host.Log);
        _fonts = new FontLibrary(host);
        _ui = new UiPainter(_textures);
        if (Options.Audio)
        {
            _audio = new RaylibAudio(host.Log);
            if (_audio.Available) AudioSystem.Of(host).Backend = _audio;
        }
        _host.Input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        var events = EventSystem.Of(host);
        events.Clipboard = Clipboard;
        events.WorldToScreen = WorldToScreen;
        events.TextMeasurer = _fonts;
    }

    public GameWindowOptions Options { get; }

    public Host Host => _host;

    public TextureCache Textures => _textures;

    public RaylibClipboard Clipboard { get; } = new();

    /// <summary>Off: the keyboard, mouse and pads are ignored and only <see cref="Script"/> drives input (smoke tours).</summary>
    public bool FeedRealInput { get; set; } = true;

    /// <summary>Scripted input for tours and tools, applied every frame.</summary>
    public ScriptedInput Script => _script ??= new ScriptedInput(_host.Input);

    public FontLibrary Fonts => _fonts;

    /// <summary>Extra drawing over the user interface, before the fade (debug overlays, tools).</summary>
    public Action<GameWindow>? DrawOverlay { get; set; }

    /// <summary>Frames per second and the milliseconds of simulation and drawing; F3 shows them.</summary>
    public FrameStats Stats { get; } = new();

    public bool ShouldClose => RL.WindowShouldClose();

    /// <summary>Full screen: a borderless window over the whole monitor, at the monitor's own resolution.</summary>
    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches full screen on or off; the one place the command line, a key or a setting switches it.</summary>
    public void SetFullscreen(bool on)
    {
        if (on != IsFullscreen) RL.ToggleBorderlessWindowed();
    }

    public int Width => RL.GetScreenWidth();

    public int Height => RL.GetScreenHeight();

    /// <summary>Maps a world position to window pixels through the main camera.</summary>
    public Vector2 WorldToScreen(Vector2 world) => Camera.MainOf(_host)?.WorldToScreen(world) ?? world;

    /// <summary>Runs frames until the window is closed or <paramref name="beforeFrame"/> returns false.</summary>
    public void Run(Func<bool>? beforeFrame = null)
    {
        while (!ShouldClose)
        {
            if (beforeFrame is not null && !beforeFrame()) break;
            RunFrame();
        }
    }

    /// <summary>One frame: input, simulation, drawing.</summary>
    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Stats.BeginSimulation();
        if (FeedRealInput) _input.Feed(_host.Input);
        else _host.Input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        _script?.BeforeFrame();
        _host.Tick(RL.GetFrameTime());
        Stats.BeginDrawing();
        Draw();
        Stats.EndFrame(_host);
    }

    /// <summary>Saves a PNG of the next drawn frame (folders are created).</summary>
    public void SaveScreenshot(string path) => _screenshots.Add(Path.GetFullPath(path));

    private void Draw()
    {
        RL.BeginDrawing();
        var width = RL.GetScreenWidth();
        var height = RL.GetScreenHeight();
        using (_host.Enter())
        {
            DrawWorld(width, height);
            try
            {
                _ui.Draw(_host, _fonts, WorldToScreen);
                DrawOverlay?.Invoke(this);
            }
            catch (Exception e)
            {
                _host.Log.Exception(e);
            }
            DrawFade(width, height);
        }
        Stats.Draw();
        TakeScreenshots();
        RL.EndDrawing();
        _textures.EndFrame();
    }

    private void DrawWorld(int width, int height)
    {
        var camera = Camera.MainOf(_host);
        if (camera is null)
        {
            RL.ClearBackground(Color.Black);
            return;
        }
        var viewport = new Vector2(width, height);
        RenderSystem.Of(_host).BuildDrawList(camera, viewport, _drawList);
        if (_post.WillApply(camera.PostProcess))
        {
            _post.BeginScene(width, height, camera.BackgroundColor);
            _world.Draw(_drawList);
            _post.EndScene();
            _post.Present(camera.PostProcess);
            return;
        }
        RL.ClearBackground(PostProcessor.ToRl(camera.BackgroundColor));
        _world.Draw(_drawList);
    }

    private void DrawFade(int width, int height)
    {
        var alpha = _host.Scenes.FadeAlpha;
        if (alpha <= 0) return;
        RL.DrawRectangle(0, 0, width, height, new Color((byte)0, (byte)0, (byte)0, (byte)Math.Clamp((int)MathF.Round(alpha * 255), 0, 255)));
    }

    private void TakeScreenshots()
    {
        if (_screenshots.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshots)
            {
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (RL.ExportImage(image, path)) _host.Log.Info($"[Screenshot] Saved {Path.GetFileName(path)}.");
                    else _host.Log.Error($"[Screenshot] Could not write {path}.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _host.Log.Error($"[Screenshot] Could not write {path}: {e.Message}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
            _screenshots.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_audio is not null)
        {
            if (_audio.Available) AudioSystem.Of(_host).Backend = null;
            _audio.Dispose();
        }
        _ui.Dispose();
        _fonts.Dispose();
        _post.Dispose();
        _world.Dispose();
        _textures.Dispose();
        RL.CloseWindow();
    }
}
