using System.Numerics;
using System.Text;

namespace Korvalin.Engine.Inputs;

/// <summary>
/// The host's input for the current frame. A backend (or a test script) writes raw device state into the
/// pending side; <see cref="BeginFrame"/> publishes it, so a frame sees one consistent snapshot.
/// Named axes and buttons read their bindings, which can be changed at run time.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _pendingKeys = [];
    private HashSet<Key> _keys = [];
    private HashSet<Key> _previousKeys = [];
    private readonly bool[] _pendingPointer = new bool[3];
    private readonly bool[] _pointer = new bool[3];
    private readonly bool[] _previousPointer = new bool[3];
    private readonly HashSet<GamepadButton> _pendingPad = [];
    private HashSet<GamepadButton> _pad = [];
    private HashSet<GamepadButton> _previousPad = [];
    private readonly float[] _pendingAxes = new float[6];
    private readonly float[] _padAxes = new float[6];
    private readonly float[] _previousPadAxes = new float[6];
    private readonly StringBuilder _pendingText = new();
    private readonly List<Touch> _pendingTouches = [];
    private readonly Dictionary<string, float> _axisOverrides = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttonOverrides = new(StringComparer.Ordinal);
    private readonly HashSet<string> _previousButtonOverrides = new(StringComparer.Ordinal);
    private Vector2 _pendingPointerPosition;
    private float _pendingScroll;

    public Dictionary<string, AxisBinding> Axes { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, ButtonBinding> Buttons { get; } = new(StringComparer.Ordinal);

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public Vector2 PointerPosition { get; private set; }

    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel movement this frame; positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TextTyped { get; private set; } = "";

    public IReadOnlyList<Touch> Touches { get; private set; } = [];

    public bool GamepadConnected { get; set; }

    /// <summary>The screen size in pixels, set by the backend (headless: the configured size).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    // --- Writing side (backend and scripts) ---

    public void SetKey(Key key, bool down)
    {
        if (down) _pendingKeys.Add(key);
        else _pendingKeys.Remove(key);
    }

    public void SetPointerButton(PointerButton button, bool down) => _pendingPointer[(int)button] = down;

    public void SetPointerPosition(Vector2 position) => _pendingPointerPosition = position;

    public void AddScroll(float delta) => _pendingScroll += delta;

    public void AddText(string text) => _pendingText.Append(text);

    public void SetGamepadButton(GamepadButton button, bool down)
    {
        if (down) _pendingPad.Add(button);
        else _pendingPad.Remove(button);
    }

    public void SetGamepadAxis(GamepadAxis axis, float value) => _pendingAxes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1, 1) : 0;

    public void SetTouches(IEnumerable<Touch> touches)
    {
        _pendingTouches.Clear();
        _pendingTouches.AddRange(touches);
    }

    /// <summary>Holds a named button regardless of its bindings (scripted input, on-screen buttons).</summary>
    public void HoldButton(string name, bool held)
    {
        if (held) _buttonOverrides.Add(name);
        else _buttonOverrides.Remove(name);
    }

    /// <summary>Forces a named axis to a value (null releases it).</summary>
    public void OverrideAxis(string name, float? value)
    {
        if (value is { } v) _axisOverrides[name] = Math.Clamp(v, -1, 1);
        else _axisOverrides.Remove(name);
    }

    public void BeginFrame()
    {
        (_previousKeys, _keys) = (_keys, _previousKeys);
        _keys.Clear();
        _keys.UnionWith(_pendingKeys);
        (_previousPad, _pad) = (_pad, _previousPad);
        _pad.Clear();
        _pad.UnionWith(_pendingPad);
        for (var i = 0; i < 3; i++)
        {
            _previousPointer[i] = _pointer[i];
            _pointer[i] = _pendingPointer[i];
        }
        Array.Copy(_padAxes, _previousPadAxes, _padAxes.Length);
        Array.Copy(_pendingAxes, _padAxes, _padAxes.Length);
        PointerDelta = _pendingPointerPosition - PointerPosition;
        PointerPosition = _pendingPointerPosition;
        ScrollDelta = _pendingScroll;
        _pendingScroll = 0;
        TextTyped = _pendingText.ToString();
        _pendingText.Clear();
        Touches = _pendingTouches.ToArray();
        _previousButtonOverrides.Clear();
        _previousButtonOverrides.UnionWith(_lastButtonOverrides);
        _lastButtonOverrides.Clear();
        _lastButtonOverrides.UnionWith(_buttonOverrides);
    }

    private readonly HashSet<string> _lastButtonOverrides = new(StringComparer.Ordinal);

    // --- Reading side ---

    public bool GetKey(Key key) => _keys.Contains(key);

    public bool GetKeyDown(Key key) => _keys.Contains(key) && !_previousKeys.Contains(key);

    public bool GetKeyUp(Key key) => !_keys.Contains(key) && _previousKeys.Contains(key);

    public bool AnyKeyDown => _keys.Any(k => !_previousKeys.Contains(k));

    public bool GetPointerButton(PointerButton b) => _pointer[(int)b];

    public bool GetPointerButtonDown(PointerButton b) => _pointer[(int)b] && !_previousPointer[(int)b];

    public bool GetPointerButtonUp(PointerButton b) => !_pointer[(int)b] && _previousPointer[(int)b];

    public bool GetGamepadButton(GamepadButton b) => _pad.Contains(b);

    public bool GetGamepadButtonDown(GamepadButton b) => _pad.Contains(b) && !_previousPad.Contains(b);

    public float GetGamepadAxis(GamepadAxis a) => _padAxes[(int)a];

    /// <summary>How far an axis direction counts as a press for a button or for rebinding.</summary>
    public const float PadPressThreshold = 0.5f;

    /// <summary>A gamepad source's strength in 0..1: a button is 0 or 1, an axis direction its travel that way.</summary>
    public float GetPad(PadInput input) => StrengthOf(input, _padAxes);

    public bool GetPadHeld(PadInput input) => GetPad(input) >= PadPressThreshold;

    /// <summary>Pressed this frame: a button going down, or an axis direction crossing half travel.</summary>
    public bool GetPadDown(PadInput input) =>
        input.Button is { } button
            ? GetGamepadButtonDown(button)
            : StrengthOf(input, _padAxes) >= PadPressThreshold && StrengthOf(input, _previousPadAxes) < PadPressThreshold;

    private float StrengthOf(PadInput input, float[] axes)
    {
        if (input.Button is { } button) return _pad.Contains(button) ? 1 : 0;
        var value = axes[(int)input.Axis];
        return MathF.Max(0, input.Positive ? value : -value);
    }

    /// <summary>A named axis in -1..1; unknown names read 0.</summary>
    public float GetAxis(string name)
    {
        if (_axisOverrides.TryGetValue(name, out var forced)) return forced;
        if (!Axes.TryGetValue(name, out var binding)) return 0;
        var best = 0f;
        foreach (var (neg, pos) in binding.Keys)
            best = Stronger(best, (GetKey(pos) ? 1f : 0f) - (GetKey(neg) ? 1f : 0f));
        foreach (var (neg, pos) in binding.Gamepad)
            best = Stronger(best, Live(pos, binding.DeadZone) - Live(neg, binding.DeadZone));
        return best;
    }

    private float Live(PadInput input, float deadZone)
    {
        var v = GetPad(input);
        return v < deadZone ? 0 : v;
    }

    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>A named button; unknown names read false.</summary>
    public bool GetButton(string name)
    {
        if (_lastButtonOverrides.Contains(name)) return true;
        if (!Buttons.TryGetValue(name, out var binding)) return false;
        return binding.Keys.Any(GetKey) || binding.Gamepad.Any(GetPadHeld);
    }

    public bool GetButtonDown(string name)
    {
        if (_lastButtonOverrides.Contains(name) && !_previousButtonOverrides.Contains(name)) return true;
        if (!Buttons.TryGetValue(name, out var binding)) return false;
        return binding.Keys.Any(GetKeyDown) || binding.Gamepad.Any(GetPadDown);
    }
}
