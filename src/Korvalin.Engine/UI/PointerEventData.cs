using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>The state of one pointer (the mouse or a finger) as the event system sees it.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem, int pointerId)
    {
        EventSystem = eventSystem;
        PointerId = pointerId;
    }

    /// <summary>The mouse's id; touches use their finger id.</summary>
    public const int MouseId = -1;

    public EventSystem EventSystem { get; }

    public int PointerId { get; }

    public PointerButton Button { get; internal set; } = PointerButton.Left;

    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame (positive away from the user).</summary>
    public float ScrollDelta { get; internal set; }

    public RaycastResult? CurrentRaycast { get; internal set; }

    public RaycastResult? PressRaycast { get; internal set; }

    /// <summary>The object under the pointer (the hit graphic's object).</summary>
    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press and receives release and click.</summary>
    public GameObject? PointerPress { get; internal set; }

    /// <summary>The object first hit by the press, whether or not it handles it.</summary>
    public GameObject? RawPointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    /// <summary>Set false in a press handler to receive drags from the first movement (joysticks, sliders).</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal List<GameObject> Hovered { get; } = [];

    internal bool HasPosition { get; set; }

    /// <summary>The pointer position in a rectangle's local space.</summary>
    public Vector2? LocalPosition(UiRect rect) => rect.ScreenToLocal(Position);

    /// <summary>This frame's movement in a rectangle's local space (canvas units under the rectangle's scaling).</summary>
    public Vector2 LocalDelta(UiRect rect)
    {
        if (!Matrix3x2.Invert(rect.LocalToScreen, out var inv)) return Vector2.Zero;
        return Vector2.TransformNormal(Delta, inv);
    }
}
