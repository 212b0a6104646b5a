using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>
/// The menu's one modal dialog: a caption, a message and up to two buttons. Showing it again replaces what it
/// showed; a dialog without buttons (a "please wait") is closed by whoever opened it.
/// </summary>
public sealed class MenuDialog : Behaviour
{
    private Action? _confirm;

    public Overlay Panel { get; private set; } = null!;

    public Label Caption { get; private set; } = null!;

    public Label Message { get; private set; } = null!;

    public Button ConfirmButton { get; private set; } = null!;

    public Button CancelButton { get; private set; } = null!;

    public bool IsOpen => Panel.IsOpen;

    public static MenuDialog Build(Component parent)
    {
        var (panel, card) = MenuStyle.Modal(parent, "Dialog", "", new Vector2(560, 300));
        var dialog = panel.GameObject.AddComponent<MenuDialog>();
        dialog.Panel = panel;
        dialog.Caption = card.Transform.Find("Caption")!.GameObject.GetComponent<Label>()!;
        dialog.Message = UiFactory.Label(card, "", 22, Alignment.TopLeft, "Message");
        dialog.Message.UiRect.Stretch(26, 60, 26, 84);
        dialog.ConfirmButton = MenuStyle.Button(card, "OK", dialog.OnConfirm, MenuStyle.Accent);
        dialog.ConfirmButton.UiRect.Place(new Vector2(1, 1), new Vector2(-24, -20), new Vector2(170, 50));
        dialog.CancelButton = MenuStyle.Button(card, "Cancel", dialog.Close);
        dialog.CancelButton.UiRect.Place(new Vector2(1, 1), new Vector2(-210, -20), new Vector2(170, 50));
        return dialog;
    }

    /// <summary>A message with an OK button.</summary>
    public void Show(string caption, string message) => Open(caption, message, "OK", null, showCancel: false);

    /// <summary>
    /// A question: <paramref name="confirm"/> runs when the player presses <paramref name="confirmText"/>, drawn in
    /// <paramref name="confirmColor"/> (red for what cannot be undone; the accent otherwise).
    /// </summary>
    public void Ask(string caption, string message, string confirmText, Action confirm, Engine.Maths.Color? confirmColor = null)
    {
        Open(caption, message, confirmText, confirm, showCancel: true);
        MenuStyle.LabelOf(ConfirmButton).Color = confirmColor ?? MenuStyle.Accent;
    }

    /// <summary>A message without buttons; the caller closes it.</summary>
    public void ShowWaiting(string caption, string message)
    {
        Open(caption, message, "OK", null, showCancel: false);
        ConfirmButton.GameObject.SetActive(false);
    }

    public void Close()
    {
        _confirm = null;
        Panel.Close();
    }

    private void Open(string caption, string message, string confirmText, Action? confirm, bool showCancel)
    {
        _confirm = confirm;
        Caption.Text = caption.ToUpperInvariant();
        Message.Text = message;
        MenuStyle.LabelOf(ConfirmButton).Text = confirmText;
        MenuStyle.LabelOf(ConfirmButton).Color = MenuStyle.Accent;
        ConfirmButton.GameObject.SetActive(true);
        CancelButton.GameObject.SetActive(showCancel);
        Panel.Open();
    }

    private void OnConfirm()
    {
        var confirm = _confirm;
        Close();
        confirm?.Invoke();
    }
}
