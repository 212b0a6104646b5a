using System.Collections;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Presentation.Minimap;

/// <summary>One marker of the radar: the world object it stands for and how it behaves at the radar's border.</summary>
public sealed class MinimapElement : Behaviour
{
    public const float BorderSize = 30;
    public const float FadeSeconds = 0.1f;
    public const float BorderAlpha = 0.5f;

    public bool HugBorderByTransparency;

    public bool HugBorderBySize;

    public bool LockRotation = true;

    /// <summary>Hidden while its place lies beyond the radar's edge (asteroids other than the nearest).</summary>
    public bool HideOutside;

    /// <summary>A distance caption under the marker ("Station 340 m"), or null for none.</summary>
    public Label? Caption;

    /// <summary>The caption's name part; the distance follows it.</summary>
    public string CaptionName = "";

    /// <summary>Taken off the centre distance: a planet's radius, so the caption reads the height above it.</summary>
    public float DistanceOffset;

    public UiRect RectTransform => GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    /// <summary>The first image among the marker's children (or on the marker itself).</summary>
    public Image? Image => GetComponentInChildren<Image>(true);

    public Korvalin.Engine.Objects.Transform? Target { get; private set; }

    public float DefaultSize { get; set; }

    public bool IsFading { get; private set; }

    public void Initialize(Korvalin.Engine.Objects.Transform? target)
    {
        Target = target;
        DefaultSize = RectTransform.SizeDelta.X;
    }

    /// <summary>Half-transparent at the border, opaque inside; a fade under way finishes first.</summary>
    public void SetTransparency(bool enabled)
    {
        if (IsFading || Image is not { } image) return;
        var alpha = image.Color.A;
        if (enabled && alpha == 1) StartCoroutine(Fade(image, 1, BorderAlpha));
        else if (!enabled && alpha == BorderAlpha) StartCoroutine(Fade(image, BorderAlpha, 1));
    }

    private IEnumerator Fade(Image image, float from, float to)
    {
        IsFading = true;
        var time = 0f;
        while (time < FadeSeconds)
        {
            time += Host!.Clock.UnscaledDeltaTime;
            var c = image.Color;
            image.Color = c with { A = from + ((to - from) * Math.Min(1, time / FadeSeconds)) };
            yield return null;
        }

        image.Color = image.Color with { A = to };
        IsFading = false;
    }
}
