using Korvalin.Engine.Core;
using Korvalin.Engine.Timing;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Game.MainMenu;

/// <summary>
/// A panel of the menu that fades in and out on its canvas group and takes input only while open. It stands in
/// for the shared overlay until that lands, with the same open, close and toggle calls.
/// </summary>
public sealed class MenuPanel : Behaviour
{
    public const float FadeSpeed = 10;

    public CanvasGroup? CanvasGroup;

    private bool _isOpen;

    public bool IsOpen => _isOpen;

    /// <summary>Raised when the panel is asked to open or close (not when the fade ends).</summary>
    public event Action<bool>? OpenChanged;

    public void Open() => Set(true);

    public void Close() => Set(false);

    public void Toggle() => Set(!_isOpen);

    public void Set(bool open)
    {
        var changed = open != _isOpen;
        _isOpen = open;
        Apply();
        if (changed) OpenChanged?.Invoke(open);
    }

    /// <summary>Jumps to the end of the fade (used when a panel is built already open or closed).</summary>
    public void Snap()
    {
        if (CanvasGroup is null) return;
        CanvasGroup.Alpha = _isOpen ? 1 : 0;
        Apply();
    }

    protected override void Awake()
    {
        CanvasGroup ??= GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Snap();
    }

    protected override void Update()
    {
        if (CanvasGroup is null) return;
        var direction = _isOpen ? 1 : -1;
        CanvasGroup.Alpha = Math.Clamp(CanvasGroup.Alpha + (Time.UnscaledDeltaTime * FadeSpeed * direction), 0, 1);
    }

    private void Apply()
    {
        if (CanvasGroup is null) return;
        CanvasGroup.Interactable = _isOpen;
        CanvasGroup.BlocksRaycasts = _isOpen;
    }
}
