using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>
/// A selectable tool or block button: a selected and an unselected look, every button of the same name kept in
/// step, and cleared in bulk when another tool is chosen. The bold face stands for the selected font.
/// </summary>
public sealed class EditorToggle : Behaviour
{
    public const string BorderName = "Border";
    public const string IconName = "Icon";

    public Image? Image;

    public Image? BorderImage;

    public Image? IconImage;

    public Label? Text;

    /// <summary>Whether <see cref="DeselectAll"/> leaves this button alone.</summary>
    public bool ExemptFromDeslectAll = true;

    /// <summary>Do not recolour an "Icon" image.</summary>
    public bool ForceIgnoreIcon;

    public Color DefaultColor = Rgb(0, 38, 70);

    public Color DefaultBorderColor = Rgb(0, 108, 176);

    public Color DefaultIconColor = Rgb(195, 255, 255);

    public Color SelectedColor = Rgb(0, 70, 0);

    public Color SelectedBorderColor = Rgb(0, 176, 23);

    public Color SelectedIconColor = Rgb(73, 255, 98);

    public Color SelectedTextColor = Rgb(194, 255, 203);

    public bool IsSelected { get; private set; }

    /// <summary>Raised after the state changed through <see cref="Toggle"/> or <see cref="Set"/>.</summary>
    public event Action<bool>? Changed;

    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Turns off every selected, non-exempt button whose name differs from <paramref name="tool"/> (null: all).</summary>
    public static void DeselectAll(string? tool)
    {
        foreach (var toggle in All())
        {
            if (toggle.IsSelected && !toggle.ExemptFromDeslectAll && !string.Equals(toggle.GameObject.Name, tool, StringComparison.Ordinal))
            {
                toggle.Toggle();
            }
        }
    }

    /// <summary>Inverts the state of this button and of every button with the same name.</summary>
    public void Toggle()
    {
        var state = !IsSelected;
        foreach (var toggle in All())
        {
            if (!string.Equals(toggle.GameObject.Name, GameObject.Name, StringComparison.Ordinal)) continue;
            toggle.IsSelected = state;
            toggle.Sync();
            toggle.Changed?.Invoke(state);
        }
    }

    /// <summary>Sets this button alone (others of the same name are not touched).</summary>
    public void Set(bool isSelected)
    {
        IsSelected = isSelected;
        Sync();
        Changed?.Invoke(isSelected);
    }

    /// <summary>Applies the look of the current state.</summary>
    public void Sync()
    {
        if (IsSelected)
        {
            Paint(SelectedColor, SelectedBorderColor, SelectedIconColor);
            if (Text is { Bold: false } text)
            {
                text.Color = SelectedTextColor;
                text.Bold = true;
            }
        }
        else
        {
            Paint(DefaultColor, DefaultBorderColor, DefaultIconColor);
            if (Text is { Bold: true } text)
            {
                text.Color = DefaultIconColor;
                text.Bold = false;
            }
        }
    }

    protected override void Awake()
    {
        Image ??= GameObject.GetComponentInChildren<Image>(true);
        BorderImage ??= FindNamed<Image>(BorderName);
        if (!ForceIgnoreIcon) IconImage ??= FindNamed<Image>(IconName);
        Text ??= GameObject.GetComponentInChildren<Label>(true);
    }

    private static List<EditorToggle> All() => GameObject.FindObjectsOfType<EditorToggle>().ToList();

    private void Paint(Color background, Color border, Color icon)
    {
        if (Image is { } image) image.Color = background;
        if (BorderImage is { } b) b.Color = border;
        if (!ForceIgnoreIcon && IconImage is { } i) i.Color = icon;
    }

    private T? FindNamed<T>(string name)
        where T : Component
    {
        foreach (var c in GameObject.GetComponentsInChildren<T>(true))
        {
            if (string.Equals(c.GameObject.Name, name, StringComparison.Ordinal)) return c;
        }

        return null;
    }
}
