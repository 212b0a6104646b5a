using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Utils = Korvalin.Game.Vehicles.Utils;

namespace Korvalin.Game.Editing;

/// <summary>
/// Pans the editor camera when the player drags on empty space with no painting tool in hand (or drags with the
/// middle button anywhere in the view) and zooms with the mouse wheel. The camera never leaves the build area.
/// </summary>
public sealed class EditorCameraController : Behaviour
{
    public const float MinZoom = 3;
    public const float MaxZoom = 12;

    /// <summary>Orthographic half-height change per wheel notch, as a fraction.</summary>
    public const float ZoomStep = 0.12f;

    public Camera? Cam;

    private bool _dragStartedOverUi;

    protected override void Awake() => Cam ??= GetComponent<Camera>() ?? Camera.MainOf(Host!);

    protected override void LateUpdate()
    {
        if (Cam is null) return;
        var input = Host!.Input;
        if (input.GetPointerButtonDown(PointerButton.Left) || input.GetPointerButtonDown(PointerButton.Middle))
        {
            _dragStartedOverUi = Utils.CheckPointerOverUI();
        }

        Zoom(input);

        // A drag is the movement after the press; the press itself may land anywhere.
        if (input.GetPointerButtonDown(PointerButton.Left) || input.GetPointerButtonDown(PointerButton.Middle)) return;
        var delta = WorldDelta(input.PointerDelta);
        if (input.GetPointerButton(PointerButton.Middle) && !_dragStartedOverUi)
        {
            Move(-delta);
        }
        else if (input.GetPointerButton(PointerButton.Left) && !_dragStartedOverUi && Editor.Instance is { SelectedBlock: null, Tool: Tool.None or Tool.Clone })
        {
            // A drag that starts on or passes over a block moves the block, not the view.
            var world = Cam.ScreenToWorld(input.PointerPosition);
            Physics2D.SyncTransforms();
            if (Physics2D.OverlapPoint(world) is null) Move(-delta);
        }
    }

    /// <summary>Moves the camera by <paramref name="by"/> world units and clamps it to the build area.</summary>
    public void Move(Vector2 by)
    {
        if (Cam is null) return;
        var size = EditorGrid.Instance?.Size ?? (11, 11);
        var p = Cam.Transform.Position + by;
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        Cam.Transform.Position = new Vector2(Math.Clamp(p.X, -hx, hx), Math.Clamp(p.Y, -hy, hy));
    }

    private void Zoom(InputState input)
    {
        if (input.ScrollDelta == 0 || Utils.CheckPointerOverUI()) return;
        var before = Cam!.ScreenToWorld(input.PointerPosition);
        Cam.OrthographicSize = Math.Clamp(Cam.OrthographicSize * MathF.Pow(1 - ZoomStep, input.ScrollDelta), MinZoom, MaxZoom);
        // Keep the point under the pointer in place.
        var after = Cam.ScreenToWorld(input.PointerPosition);
        Move(before - after);
    }

    /// <summary>A pointer movement in screen pixels (y down) as a world movement.</summary>
    private Vector2 WorldDelta(Vector2 pixels)
    {
        var screen = Cam!.PixelSize;
        if (screen.Y <= 0) return Vector2.Zero;
        var unitsPerPixel = Cam.OrthographicSize * 2 / screen.Y;
        return new Vector2(pixels.X * unitsPerPixel, -pixels.Y * unitsPerPixel);
    }
}
