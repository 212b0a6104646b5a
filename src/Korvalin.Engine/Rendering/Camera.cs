using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Rendering;

/// <summary>
/// An orthographic 2D camera at its object's position and rotation. <see cref="OrthographicSize"/> is half
/// the view height in world units. Screen coordinates are pixels from the top-left, y down (like the pointer).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Enabled = true;

    public float OrthographicSize = 5;

    public Color BackgroundColor = new(0.02f, 0.025f, 0.05f);

    /// <summary>Cameras draw in increasing depth; the main camera is the one the screen shows.</summary>
    public float Depth;

    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask = ~0;

    /// <summary>Render into this instead of the screen (see <see cref="Render"/>).</summary>
    public RenderTexture? TargetTexture;

    public PostProcessSettings PostProcess = new();

    private bool _registered;

    internal long Sequence { get; set; }

    public bool IsActive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The main camera of the current host: tagged "MainCamera", else the first screen camera.</summary>
    public static Camera? Main => Host.CurrentOrNull is { } host ? MainOf(host) : null;

    public static Camera? MainOf(Host host) => RenderSystem.Of(host).MainCamera;

    /// <summary>Size in pixels of what it renders to: its target texture or the screen.</summary>
    public Vector2 PixelSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Host?.Input.ScreenSize ?? new Vector2(1280, 720);

    public float Aspect => PixelSize.Y > 0 ? PixelSize.X / PixelSize.Y : 1;

    /// <summary>Maps world coordinates to pixels of a viewport of the given size.</summary>
    public Matrix3x2 WorldToPixel(Vector2 viewport)
    {
        var k = viewport.Y / (2 * MathF.Max(OrthographicSize, 1e-4f));
        return Matrix3x2.CreateTranslation(-Transform.Position)
            * Matrix3x2.CreateRotation(-Transform.Rotation * Mathf.Deg2Rad)
            * Matrix3x2.CreateScale(k, -k)
            * Matrix3x2.CreateTranslation(viewport / 2);
    }

    public Matrix3x2 PixelToWorld(Vector2 viewport) => Matrix3x2.Invert(WorldToPixel(viewport), out var inv) ? inv : Matrix3x2.Identity;

    public Vector2 WorldToScreen(Vector2 world) => Vector2.Transform(world, WorldToPixel(PixelSize));

    public Vector2 ScreenToWorld(Vector2 screen) => Vector2.Transform(screen, PixelToWorld(PixelSize));

    /// <summary>Viewport coordinates run from (0,0) at the bottom-left to (1,1) at the top-right.</summary>
    public Vector2 ViewportToWorld(Vector2 viewport)
    {
        var size = PixelSize;
        return ScreenToWorld(new Vector2(viewport.X * size.X, (1 - viewport.Y) * size.Y));
    }

    public Vector2 WorldToViewport(Vector2 world)
    {
        var size = PixelSize;
        var s = WorldToScreen(world);
        return new Vector2(s.X / size.X, 1 - (s.Y / size.Y));
    }

    /// <summary>World-space bounds of what a viewport of this size shows.</summary>
    public Rect ViewBounds(Vector2 viewport)
    {
        var h = MathF.Max(OrthographicSize, 1e-4f);
        var w = h * (viewport.Y > 0 ? viewport.X / viewport.Y : 1);
        return Bounds.OfLocalRect(Matrix3x2.CreateRotation(Transform.Rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(Transform.Position), new Rect(-w, -h, 2 * w, 2 * h));
    }

    public bool Shows(GameObject o) => (CullingMask & (1 << (o.Layer & 31))) != 0;

    /// <summary>Renders now into <see cref="TargetTexture"/> (in software, so it works without a window).</summary>
    public void Render()
    {
        if (TargetTexture is null)
        {
            Host?.Log.Warning($"[Rendering] Camera '{Name}' has no target texture to render into.");
            return;
        }
        SoftwareRenderer.Render(this, TargetTexture.GetOrCreateTexture());
    }

    internal override void OnObjectActivated()
    {
        if (_registered || Host is not { } host) return;
        _registered = true;
        RenderSystem.Of(host).Add(this);
    }

    internal override void BeforeObjectDestroyed(bool wasActive)
    {
        if (!_registered || Host is not { } host) return;
        _registered = false;
        RenderSystem.Of(host).Remove(this);
    }
}
