using System.Numerics;
using Korvalin.Engine.Inputs;

namespace Korvalin.Engine.Hosting;

/// <summary>Input written by a test: held keys and buttons, taps lasting one frame, pointer moves and clicks.</summary>
public sealed class ScriptedInput
{
    private readonly InputState _input;
    private readonly List<Action> _releaseAfterNextFrame = [];
    private readonly List<Action> _releaseNow = [];

    internal ScriptedInput(InputState input) => _input = input;

    public void Hold(Key key) => _input.SetKey(key, true);

    public void Release(Key key) => _input.SetKey(key, false);

    /// <summary>Down for the next frame only.</summary>
    public void Tap(Key key)
    {
        _input.SetKey(key, true);
        _releaseAfterNextFrame.Add(() => _input.SetKey(key, false));
    }

    public void Hold(string button) => _input.HoldButton(button, true);

    public void Release(string button) => _input.HoldButton(button, false);

    public void Tap(string button)
    {
        _input.HoldButton(button, true);
        _releaseAfterNextFrame.Add(() => _input.HoldButton(button, false));
    }

    /// <summary>A gamepad button held down (the pad counts as connected from then on).</summary>
    public void Hold(GamepadButton button)
    {
        _input.GamepadConnected = true;
        _input.SetGamepadButton(button, true);
    }

    public void Release(GamepadButton button) => _input.SetGamepadButton(button, false);

    /// <summary>A gamepad button down for the next frame only.</summary>
    public void Tap(GamepadButton button)
    {
        Hold(button);
        _releaseAfterNextFrame.Add(() => _input.SetGamepadButton(button, false));
    }

    /// <summary>Moves a gamepad axis (sticks: x positive right, y positive down); it stays until moved again.</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        _input.GamepadConnected = true;
        _input.SetGamepadAxis(axis, value);
    }

    public void SetAxis(string axis, float? value) => _input.OverrideAxis(axis, value);

    public void MovePointer(Vector2 screen) => _input.SetPointerPosition(screen);

    public void PointerDown(PointerButton button = PointerButton.Left) => _input.SetPointerButton(button, true);

    public void PointerUp(PointerButton button = PointerButton.Left) => _input.SetPointerButton(button, false);

    /// <summary>Moves there and presses for the next frame; released the frame after.</summary>
    public void Click(Vector2 screen, PointerButton button = PointerButton.Left)
    {
        _input.SetPointerPosition(screen);
        _input.SetPointerButton(button, true);
        _releaseAfterNextFrame.Add(() => _input.SetPointerButton(button, false));
    }

    public void Type(string text) => _input.AddText(text);

    public void Scroll(float delta) => _input.AddScroll(delta);

    internal void BeforeFrame()
    {
        foreach (var a in _releaseNow) a();
        _releaseNow.Clear();
        _releaseNow.AddRange(_releaseAfterNextFrame);
        _releaseAfterNextFrame.Clear();
    }
}
