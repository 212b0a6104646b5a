/*
 * Puts one HouseCard at a time on a full-screen canvas and holds it there until the player may
 * dismiss it. Build creates the whole hierarchy once and leaves it inactive; Show fills in a card,
 * restarts the countdown and activates it; Update advances the countdown. The button and the
 * Escape key both end in Close, which hides the canvas and raises Closed.
 * HouseInterstitialProvider reuses the same view for later cards and listens to Closed to learn
 * that the next one may be shown.
 */
using System.Globalization;
using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>
/// The full-screen house interstitial: a tip or a featured vehicle in front of everything, with a close button
/// that unlocks after <see cref="CloseDelaySeconds"/> of real time (Escape closes it from then on too).
/// </summary>
public sealed class HouseInterstitialView : Behaviour
{
    public const float CloseDelaySeconds = 3;
    public const int SortOrder = 900;

    /// <summary>
    /// Seconds the current card has been up. Only Show resets it, so it keeps its old value after a
    /// close.
    /// </summary>
    private float _shownFor;

    public Canvas Canvas { get; private set; } = null!;

    public Label Heading { get; private set; } = null!;

    public Label Title { get; private set; } = null!;

    public Label Body { get; private set; } = null!;

    public Image Picture { get; private set; } = null!;

    public Button CloseButton { get; private set; } = null!;

    public bool IsShowing { get; private set; }

    /// <summary>
    /// IsShowing is needed here because the count stays at or above the delay after a card has
    /// closed.
    /// </summary>
    public bool CanClose => IsShowing && _shownFor >= CloseDelaySeconds;

    /// <summary>The card on screen, or null.</summary>
    public HouseCard? Card { get; private set; }

    public event Action? Closed;

    public static HouseInterstitialView Build(GameObject owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var canvas = UiFactory.Canvas("House Interstitial", SortOrder);
        canvas.Transform.SetParent(owner.Transform, false);
        var view = canvas.GameObject.AddComponent<HouseInterstitialView>();
        view.Canvas = canvas;
        var root = canvas.Rect;

        var backdrop = UiFactory.Image(root, "Backdrop", new Color(0.01f, 0.02f, 0.05f, 0.985f));
        backdrop.UiRect.Stretch();

        var card = UiFactory.Panel(root, "Card");
        card.UiRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980, 520));

        view.Heading = UiFactory.Label(card, "", 20, Alignment.Left, "Heading");
        view.Heading.UiRect.Place(Vector2.Zero, new Vector2(40, 34), new Vector2(600, 28));
        view.Heading.Color = new Color(0.45f, 0.75f, 1f);
        view.Heading.Bold = true;
        view.Heading.CharacterSpacing = 3;

        view.Title = UiFactory.Label(card, "", 46, Alignment.Left, "Title");
        view.Title.UiRect.Place(Vector2.Zero, new Vector2(40, 70), new Vector2(900, 60));
        view.Title.Bold = true;

        view.Picture = UiFactory.Image(card, "Picture");
        view.Picture.UiRect.Place(new Vector2(1, 0), new Vector2(-40, 130), new Vector2(400, 300));
        view.Picture.PreserveAspect = true;
        view.Picture.RaycastTarget = false;

        view.Body = UiFactory.Label(card, "", 26, Alignment.TopLeft, "Body");
        // Only a starting size: Show sets the width for each card, 900 for text alone and 480
        // beside a picture.
        view.Body.UiRect.Place(Vector2.Zero, new Vector2(40, 150), new Vector2(900, 260));
        view.Body.LineSpacing = 1.15f;

        var sponsor = UiFactory.Label(card, "A message from the Korvalin team", 17, Alignment.Left, "Sponsor");
        sponsor.UiRect.Place(new Vector2(0, 1), new Vector2(40, -36), new Vector2(500, 26));
        sponsor.Color = new Color(0.58f, 0.64f, 0.74f);

        // The click goes through Close and so meets the same delay check as Escape.
        view.CloseButton = UiFactory.Button(card, "Close", view.Close, "Close Button");
        view.CloseButton.UiRect.Place(new Vector2(1, 1), new Vector2(-36, -24), new Vector2(200, 54));
        canvas.GameObject.SetActive(false);
        return view;
    }

    public void Show(HouseCard card)
    {
        ArgumentNullException.ThrowIfNull(card);
        Card = card;
        Heading.Text = card.Heading.ToUpperInvariant();
        Title.Text = card.Title;
        Body.Text = card.Text;
        var picture = card.Picture;
        Picture.GameObject.SetActive(picture is not null);
        // Clearing the sprite keeps a tip from holding on to the previous vehicle's picture.
        Picture.Sprite = picture is null ? null : Gameplay.MainMenu.ThumbnailSprite.Trimmed(picture);
        // Without a picture the text takes the whole card.
        Body.UiRect.SizeDelta = new Vector2(picture is null ? 900 : 480, 260);
        // Without this reset a second card could be closed at once, on the first card's count.
        _shownFor = 0;
        IsShowing = true;
        Canvas.GameObject.SetActive(true);
        // Locks the button right away; otherwise it would keep the enabled "Close" of the previous
        // card until the next Update.
        UpdateCloseButton();
    }

    /// <summary>Closes the interstitial once the close delay is over; earlier presses do nothing.</summary>
    public void Close()
    {
        if (!CanClose) return;
        IsShowing = false;
        Card = null;
        Canvas.GameObject.SetActive(false);
        // Raised last, when the state is already cleared, so a handler that calls Show again is
        // not undone by the rest of this method.
        Closed?.Invoke();
    }

    protected override void Update()
    {
        if (!IsShowing) return;
        // Unscaled time keeps the countdown running when game time is slowed or paused.
        _shownFor += Host!.Clock.UnscaledDeltaTime;
        UpdateCloseButton();
        if (CanClose && Host.Input.GetKeyDown(Key.Escape)) Close();
    }

    private void UpdateCloseButton()
    {
        CloseButton.Interactable = CanClose;
        var label = CloseButton.GetComponentInChildren<Label>()!;
        // Rounding up means the countdown never reads 0: at 0.4 s it shows 3 (2.6 rounded up), at
        // 2.1 s it shows 1, and from 3 s on the text is "Close".
        label.Text = CanClose
            ? "Close"
            : string.Create(CultureInfo.InvariantCulture, $"Close in {Math.Ceiling(CloseDelaySeconds - _shownFor):0}");
    }
}
