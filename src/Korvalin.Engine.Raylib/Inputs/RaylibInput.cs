/*
 * Polls raylib once per frame and writes the result into an InputState; GameWindow.RunFrame calls
 * Feed before the host's tick, so the tick sees this frame's devices. Keys, buttons and axes are
 * passed on as current state, while typed text and the wheel are added as they occur. Touches need
 * memory between frames, because their phase comes from comparing with the previous position.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using Touch = Korvalin.Engine.Inputs.Touch;

namespace Korvalin.Engine.Raylib.Inputs;

/// <summary>Copies raylib's keyboard, mouse, text, gamepad and touch state into a host's input each frame.</summary>
public sealed class RaylibInput
{
    /// <summary>
    /// Only the first pad is read.
    /// </summary>
    private const int Gamepad = 0;

    /// <summary>
    /// Last known position of each touch still down, by id; it outlives the frame, while the list
    /// and the set below are refilled on each call.
    /// </summary>
    private readonly Dictionary<int, Vector2> _touches = [];
    private readonly List<Touch> _touchList = [];
    private readonly HashSet<int> _seen = [];

    public void Feed(InputState input)
    {
        input.ScreenSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        foreach (var (key, rl) in KeyMap.Keys)
            input.SetKey(key, RL.IsKeyDown(rl));
        input.SetPointerPosition(RL.GetMousePosition());
        input.SetPointerButton(PointerButton.Left, RL.IsMouseButtonDown(MouseButton.Left));
        input.SetPointerButton(PointerButton.Right, RL.IsMouseButtonDown(MouseButton.Right));
        input.SetPointerButton(PointerButton.Middle, RL.IsMouseButtonDown(MouseButton.Middle));
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) input.AddScroll(wheel);
        FeedText(input);
        FeedGamepad(input);
        FeedTouches(input);
    }

    private static void FeedText(InputState input)
    {
        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // in one frame all arrive.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // Drops control characters and delete, which are not text, and values above 0x10FFFF
            // or in the surrogate range, for which ConvertFromUtf32 would throw.
            if (c < 32 || c == 127 || c > 0x10FFFF || (c >= 0xD800 && c <= 0xDFFF)) continue;
            input.AddText(char.ConvertFromUtf32(c));
        }
    }

    private static void FeedGamepad(InputState input)
    {
        var connected = RL.IsGamepadAvailable(Gamepad);
        input.GamepadConnected = connected;
        // Without a pad every button is reported as up, so one held while the pad is unplugged
        // does not stay pressed.
        foreach (var (button, rl) in KeyMap.GamepadButtons)
            input.SetGamepadButton(button, connected && RL.IsGamepadButtonDown(Gamepad, rl));
        for (var axis = Korvalin.Engine.Inputs.GamepadAxis.LeftX; axis <= Korvalin.Engine.Inputs.GamepadAxis.RightTrigger; axis++)
        {
            // Passed on as the pad reports it (y positive down): the default bindings invert the sticks' y where up means more.
            var v = connected ? RL.GetGamepadAxisMovement(Gamepad, (RlGamepadAxis)(int)axis) : 0;
            // The cast above goes by number, so the engine's axis enum must keep the same values
            // as raylib's.
            input.SetGamepadAxis(axis, v);
        }
    }

    private void FeedTouches(InputState input)
    {
        _touchList.Clear();
        _seen.Clear();
        var count = RL.GetTouchPointCount();
        // On a desktop raylib reports the held left mouse button as one touch; the pointer already covers it.
        var mouseEcho = count == 1 && RL.IsMouseButtonDown(MouseButton.Left) && Vector2.Distance(RL.GetTouchPosition(0), RL.GetMousePosition()) < 0.5f;
        for (var i = 0; i < count && !mouseEcho; i++)
        {
            var id = RL.GetTouchPointId(i);
            var pos = RL.GetTouchPosition(i);
            _seen.Add(id);
            // An unknown id has begun; a known one is stationary only if its position is exactly
            // the same, otherwise it moved.
            var phase = !_touches.TryGetValue(id, out var before) ? TouchPhase.Began : before == pos ? TouchPhase.Stationary : TouchPhase.Moved;
            _touches[id] = pos;
            _touchList.Add(new Touch(id, pos, phase));
        }
        // Touches tracked earlier but not seen now are reported once as ended, at their last
        // position, then forgotten. The loop runs over a copy because it removes entries.
        foreach (var (id, pos) in _touches.ToArray())
        {
            if (_seen.Contains(id)) continue;
            _touchList.Add(new Touch(id, pos, TouchPhase.Ended));
            _touches.Remove(id);
        }
        input.SetTouches(_touchList);
    }
}
