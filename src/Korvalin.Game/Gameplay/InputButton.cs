using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The pressed look of an on-screen control: its image turns almost transparent while the named button is held
/// or the named axis lies in <see cref="InputRange"/>. It only shows the state; blocks read the same axes and buttons.
/// </summary>
public sealed class InputButton : Behaviour
{
    public const float PressedAlpha = 0.05f;

    [field: SerializeField] public Image? Image { get; set; }

    [field: SerializeField] public string InputName { get; set; } = "";

    /// <summary>(0, 0) marks a button; otherwise the axis range (inclusive) that counts as pressed.</summary>
    [field: SerializeField] public Vector2 InputRange { get; set; }

    /// <summary>Optional: an image shown only while pressed (a pressed sprite under the fading one).</summary>
    [field: SerializeField] public Image? PressedImage { get; set; }

    public bool IsPressed { get; private set; }

    protected override void Update()
    {
        var host = Host!;
        IsPressed = !Player.IsTypingText(host) && IsInputPressed(host);
        if (Image is { } image) image.Color = image.Color with { A = IsPressed ? PressedAlpha : 1 };
        if (PressedImage is { } pressed) pressed.Color = pressed.Color with { A = IsPressed ? 1 : 0 };
    }

    private bool IsInputPressed(Host host)
    {
        if (string.IsNullOrEmpty(InputName)) return false;
        if (InputRange == Vector2.Zero) return host.Input.GetButton(InputName);
        var axis = host.Input.GetAxis(InputName);
        return axis != 0 && axis >= InputRange.X && axis <= InputRange.Y;
    }
}
