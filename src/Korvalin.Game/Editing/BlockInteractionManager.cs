using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Lets the player press blocks of their own vehicle in flight (docks, magnets and sensors react). A press that
/// lands on an interface control (a button, slider, field…) belongs to that control and reaches no block; a press
/// on the flight screen's passive areas or on open space does.
/// </summary>
public sealed class BlockInteractionManager : Behaviour
{
    public Camera? Cam;

    public static BlockInteractionManager? Instance => Host.CurrentOrNull?.Get<BlockInteractionManager>();

    /// <summary>Presses the local player's active block under the screen point, if any. True when one was pressed.</summary>
    public bool PressAt(Vector2 screen)
    {
        var cam = Cam ?? Camera.MainOf(Host!);
        if (cam is null || IsOverControl(screen)) return false;
        Physics2D.SyncTransforms();
        var hits = new List<Collider2D>();
        Physics2D.World.OverlapPoint(cam.ScreenToWorld(screen), ContactFilter2D.NoFilter, hits);
        foreach (var hit in hits)
        {
            if (hit.GetComponentInParent<Block>() is not { IsActive: true } block || block.Segment?.Vehicle?.Owner is not { IsLocal: true }) continue;
            block.OnPress();
            return true;
        }

        return false;
    }

    protected override void Awake()
    {
        Host!.Register(this);
        Cam ??= Camera.MainOf(Host);
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        var input = Host!.Input;
        if (input.GetPointerButtonDown(PointerButton.Left)) PressAt(input.PointerPosition);
    }

    private bool IsOverControl(Vector2 screen)
    {
        foreach (var hit in EventSystem.Of(Host!).RaycastAll(screen))
        {
            if (hit.GameObject.Layer != EventSystem.UiLayer) continue;
            if (hit.GameObject.GetComponentInParent<Selectable>() is { } control && control.IsInteractable()) return true;
        }

        return false;
    }
}
