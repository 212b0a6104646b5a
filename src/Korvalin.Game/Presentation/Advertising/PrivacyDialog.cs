/*
 * Asks the player for privacy consent in a modal card drawn over a darkened backdrop. Build
 * creates the whole widget tree under an owner object and leaves it hidden; Show then switches the
 * canvas on. A click on either button runs Answer, which stores the choice through PrivacyConsent,
 * hides the canvas and raises Answered, in that order. Show does not look at a stored answer, so
 * the caller decides whether the question is still open.
 */
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>
/// The user-privacy dialog shown on the first start: what the house interstitials are and whether the player
/// accepts them, in the colours it is given. The answer is stored and the dialog does not come back.
/// </summary>
public sealed class PrivacyDialog : Behaviour
{
    public const int SortOrder = 950;
    public const string TitleText = "Your privacy";
    public const string ContentText =
        "Now and then, when you open the editor, Korvalin shows a full-screen card with a building tip or a " +
        "featured vehicle.\n\nThese cards come with the game. Nothing about you or your vehicles is collected, " +
        "and nothing is sent anywhere to choose them.\n\nYou can change your mind at any time by resetting the game's preferences.";

    /// <summary>
    /// Build fills this and the widget properties below; a dialog added with a bare AddComponent
    /// would keep them null, and IsShowing and Show would throw.
    /// </summary>
    public Canvas Canvas { get; private set; } = null!;

    public Image TitleBackground { get; private set; } = null!;

    public Label Title { get; private set; } = null!;

    public Image ContentBackground { get; private set; } = null!;

    public Label Content { get; private set; } = null!;

    public Button AcceptButton { get; private set; } = null!;

    public Button DeclineButton { get; private set; } = null!;

    public bool IsShowing => Canvas.GameObject.ActiveSelf;

    /// <summary>
    /// Raised after the choice is stored and the canvas is hidden, with true for Accept, so a
    /// listener can already read PrivacyConsent.
    /// </summary>
    public event Action<bool>? Answered;

    public static PrivacyDialog Build(GameObject owner, PrivacyDialogColors colors)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(colors);
        var canvas = UiFactory.Canvas("Privacy Dialog", SortOrder);
        canvas.Transform.SetParent(owner.Transform, false);
        var dialog = canvas.GameObject.AddComponent<PrivacyDialog>();
        dialog.Canvas = canvas;
        var root = canvas.Rect;

        var backdrop = UiFactory.Image(root, "Backdrop", new Color(0, 0.01f, 0.03f, 0.75f));
        backdrop.UiRect.Stretch();
        var frame = UiFactory.Create("Frame", root);
        frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 470));

        dialog.TitleBackground = UiFactory.Image(frame, "Title Background", colors.TitleBackground);
        dialog.TitleBackground.UiRect.Place(Vector2.Zero, Vector2.Zero, new Vector2(700, 70));
        dialog.Title = UiFactory.Label(dialog.TitleBackground, TitleText, 32, Alignment.Left, "Title");
        dialog.Title.UiRect.Stretch(28, 0, 28, 0);
        dialog.Title.Color = colors.TitleText;
        dialog.Title.Bold = true;

        dialog.ContentBackground = UiFactory.Image(frame, "Content Background", colors.ContentBackground);
        // The content starts where the 70-unit title ends and is 400 high, together filling the
        // 470-unit frame; change these three heights together.
        dialog.ContentBackground.UiRect.Place(Vector2.Zero, new Vector2(0, 70), new Vector2(700, 400));
        dialog.Content = UiFactory.Label(dialog.ContentBackground, ContentText, 22, Alignment.TopLeft, "Content");
        // The last inset keeps the text clear of the buttons, which take up the bottom 24 + 54 =
        // 78 units.
        dialog.Content.UiRect.Stretch(28, 24, 28, 96);
        dialog.Content.Color = colors.ContentText;
        dialog.Content.LineSpacing = 1.1f;

        dialog.DeclineButton = PlainButton(dialog.ContentBackground, "Decline", colors, () => dialog.Answer(false));
        // Offsets run from the bottom right corner: Accept's 28 margin + its 200 width + a 24 gap
        // = 252.
        dialog.DeclineButton.UiRect.Place(new Vector2(1, 1), new Vector2(-252, -24), new Vector2(200, 54));
        dialog.AcceptButton = PlainButton(dialog.ContentBackground, "Accept", colors, () => dialog.Answer(true));
        dialog.AcceptButton.UiRect.Place(new Vector2(1, 1), new Vector2(-28, -24), new Vector2(200, 54));
        // This behaviour sits on the canvas object, so it goes inactive too; Show still works
        // because it is a plain method call.
        canvas.GameObject.SetActive(false);
        return dialog;
    }

    public void Show() => Canvas.GameObject.SetActive(true);

    private void Answer(bool accepted)
    {
        PrivacyConsent.Store(Host!, accepted);
        Canvas.GameObject.SetActive(false);
        Answered?.Invoke(accepted);
    }

    /// <summary>A flat button in exactly the given colours (the normal state is not tinted).</summary>
    private static Button PlainButton(Component parent, string text, PrivacyDialogColors colors, Action onClick)
    {
        var button = UiFactory.Button(parent, text, onClick, text + " Button");
        var image = button.GetComponent<Image>()!;
        // Without a sprite the image is a flat rectangle, so the given colour appears unaltered by
        // any artwork.
        image.Sprite = null;
        image.Type = ImageType.Simple;
        image.Color = colors.ButtonBackground;
        // These tints multiply the image colour: white leaves it as it is, while a highlight green
        // of 1.2 lifts 0.42 to about 0.51.
        button.Colors = new ColorBlock
        {
            Normal = Color.White,
            Highlighted = new Color(1.25f, 1.2f, 1.15f),
            Pressed = new Color(0.8f, 0.8f, 0.85f),
            Selected = Color.White,
            Disabled = new Color(0.6f, 0.6f, 0.6f, 0.6f),
        };
        var label = button.GetComponentInChildren<Label>()!;
        label.Color = colors.ButtonText;
        label.Bold = true;
        return button;
    }
}
