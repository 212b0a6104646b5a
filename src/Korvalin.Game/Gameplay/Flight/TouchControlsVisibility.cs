using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Gameplay.Flight;

/// <summary>
/// Shows the on-screen stick and buttons as the player's option says: on "Auto" only once a finger has touched the
/// screen, so a keyboard pilot sees the flight and not controls that ignore the keys.
/// </summary>
public sealed class TouchControlsVisibility : Behaviour
{
    private bool _touched;

    public CanvasGroup? Group;

    public bool IsShown { get; private set; } = true;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        var host = Host!;
        if (host.Input.Touches.Count > 0) _touched = true;
        var mode = FlightOptions.TouchControls(host);
        var shown = mode == FlightOptions.Always || (mode == FlightOptions.Auto && _touched);
        IsShown = shown;
        if (Group is not { } group) return;
        group.Alpha = shown ? FlightControls.Opacity : 0;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
    }
}
