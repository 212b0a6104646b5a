using System.Collections;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.Routines;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.Nametags;

/// <summary>
/// The label over a remote player's vehicle: the player's name and, for a while, the player's last chat message
/// as a bubble. It follows its target on screen and goes when the target does.
/// </summary>
public sealed class Nametag : Behaviour, INametag
{
    public const int MaxBubbleLength = 30;
    public const string Ellipsis = "...";

    public Label? NameText;

    public Label? BubbleText;

    public Overlay? BubbleOverlay;

    /// <summary>The core block the tag follows.</summary>
    public Korvalin.Engine.Objects.Transform? Target { get; private set; }

    public Camera? Cam { get; set; }

    /// <summary>The bubble text now shown; empty when none is.</summary>
    public string ChatMessageText { get; private set; } = "";

    private Routine? _hide;

    /// <summary>Seconds of real time a bubble of this text stays.</summary>
    public static float HideDelay(string shown) => ((shown?.Length ?? 0) * 0.15f) + 2;

    /// <summary>The text a bubble shows for <paramref name="message"/>: at most 30 characters, then "...".</summary>
    public static string BubbleFor(string message)
    {
        message ??= "";
        return message.Length > MaxBubbleLength ? message[..MaxBubbleLength] + Ellipsis : message;
    }

    public void Initialize(Korvalin.Engine.Objects.Transform target) => Target = target;

    public void SetTarget(Korvalin.Engine.Objects.Transform target, string username)
    {
        Initialize(target);
        if (NameText is not null) NameText.Text = username ?? "";
    }

    /// <summary>Shows <paramref name="message"/> as the bubble, replacing one already shown and restarting its delay.</summary>
    public void ChatMessage(string message)
    {
        if (!string.IsNullOrWhiteSpace(ChatMessageText)) StopCoroutine(_hide);
        ChatMessageText = BubbleFor(message);
        if (BubbleText is not null)
        {
            BubbleText.Text = ChatMessageText;
            FitBubble(BubbleText);
        }

        BubbleOverlay?.Open();
        _hide = StartCoroutine(HideRoutine(HideDelay(ChatMessageText)));
    }

    protected override void Awake() => Cam ??= Camera.Main;

    protected override void LateUpdate()
    {
        if (Target is null || Target.GameObject.IsDestroyed || Target.GameObject.IsDestroyPending)
        {
            Destroy(GameObject);
            return;
        }

        Cam ??= Camera.Main;
        if (Cam is null || GetComponent<UiRect>() is not { } rect) return;
        rect.SetScreenPosition(Cam.WorldToScreen(Target.Position));
    }

    private IEnumerator HideRoutine(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        BubbleOverlay?.Close();
        ChatMessageText = "";
        _hide = null;
    }

    // The bubble's box follows its text, as a layout pass would.
    private static void FitBubble(Label text)
    {
        if (text.Transform.Parent?.GameObject.GetComponent<UiRect>() is not { } bubble) return;
        text.InvalidateLayout();
        bubble.SizeDelta = new System.Numerics.Vector2(Math.Clamp(text.PreferredWidth + 24, 40, 420), bubble.SizeDelta.Y);
    }
}
