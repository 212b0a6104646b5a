using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// Which device the player pressed something on last, so screens that name controls can name the ones in the
/// player's hands. A key, a mouse button or the wheel counts as the keyboard; a gamepad button, or a stick or trigger
/// pushed past half travel, as the gamepad. Lives for the whole run (one per host), across scene loads.
/// </summary>
public sealed class LastInputDevice : IHostSystem
{
    private static readonly PadInput[] PadDirections =
    [
        .. new[] { GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY }
            .SelectMany(a => new[] { PadInput.Of(a, false), PadInput.Of(a, true) }),
        // Triggers only count pressed: some pads rest them at one end.
        PadInput.Of(GamepadAxis.LeftTrigger, true),
        PadInput.Of(GamepadAxis.RightTrigger, true),
    ];

    private static readonly GamepadButton[] PadButtons = Enum.GetValues<GamepadButton>();

    private readonly InputState _input;

    private LastInputDevice(Host host) => _input = host.Input;

    /// <summary>Before the screens read input, so a press counts in the frame it happens.</summary>
    public int Order => -1000;

    /// <summary>The device used last; the keyboard until anything is pressed, and again once the gamepad is unplugged.</summary>
    public InputDevice Device { get; private set; } = InputDevice.Keyboard;

    /// <summary>Whether a gamepad is plugged in now.</summary>
    public bool GamepadConnected => _input.GamepadConnected;

    /// <summary>Changes whenever <see cref="Device"/> changes, for screens that redraw their text only then.</summary>
    public int Version { get; private set; }

    /// <summary>The host's tracker, made on first use.</summary>
    public static LastInputDevice Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<LastInputDevice>() ?? host.AddSystem(new LastInputDevice(host));
    }

    public void BeforeFrame()
    {
        var now = Device;
        if (!_input.GamepadConnected) now = InputDevice.Keyboard;
        else if (PadPressed()) now = InputDevice.Gamepad;
        if (KeyboardPressed()) now = InputDevice.Keyboard;
        if (now == Device) return;
        Device = now;
        Version++;
    }

    private bool KeyboardPressed() =>
        _input.AnyKeyDown
        || _input.ScrollDelta != 0
        || _input.GetPointerButtonDown(PointerButton.Left)
        || _input.GetPointerButtonDown(PointerButton.Right)
        || _input.GetPointerButtonDown(PointerButton.Middle);

    private bool PadPressed()
    {
        foreach (var button in PadButtons)
            if (_input.GetGamepadButtonDown(button)) return true;
        foreach (var direction in PadDirections)
            if (_input.GetPadDown(direction)) return true;
        return false;
    }
}
