/*
 * Gives game code static access to the current host's InputState. Nothing is stored here: each
 * call looks the host up again, so the same code reads another host's input once that host is
 * current. Values come from the snapshot that InputState.BeginFrame publishes, so key, pointer and
 * scroll reads agree within a frame.
 */
using System.Numerics;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Inputs;

/// <summary>The current host's input, for code that reads input the usual way.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1724", Justification = "The game's own input vocabulary; the desktop framework's namespace of that name is never imported.")]
public static class Input
{
    private static InputState State => Host.Current.Input;

    public static float GetAxis(string name) => State.GetAxis(name);

    public static bool GetButton(string name) => State.GetButton(name);

    /// <summary>
    /// True only in the frame the press begins, while GetButton stays true as long as it is held.
    /// </summary>
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    public static bool GetMouseButton(PointerButton b) => State.GetPointerButton(b);

    public static bool GetMouseButtonDown(PointerButton b) => State.GetPointerButtonDown(b);

    public static bool GetMouseButtonUp(PointerButton b) => State.GetPointerButtonUp(b);

    public static Vector2 MousePosition => State.PointerPosition;

    public static float ScrollDelta => State.ScrollDelta;

    public static IReadOnlyList<Touch> Touches => State.Touches;
}
