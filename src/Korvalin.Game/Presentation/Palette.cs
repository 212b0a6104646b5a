using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Presentation;

/// <summary>
/// The colours that carry meaning (good and bad marks, friend and foe, the mirror lines and selections), in the
/// usual look or in a colour-blind-safe set that never tells two meanings apart by red against green alone.
/// The choice is the stored preference "settings.colorBlind"; read on every use, so a change applies at once.
/// </summary>
public sealed class Palette
{
    public const string ColorBlindKey = "settings.colorBlind";

    private static readonly Palette Usual = new(
        good: new Color(0.35f, 0.95f, 0.45f),
        bad: new Color(1f, 0.3f, 0.25f),
        warning: new Color(1f, 0.8f, 0.25f),
        friend: new Color(0.35f, 0.85f, 1f),
        foe: new Color(1f, 0.35f, 0.3f),
        neutral: new Color(0.8f, 0.85f, 0.9f),
        mirror: new Color(1f, 0.8f, 0.25f, 0.55f),
        selection: new Color(0.35f, 0.85f, 1f));

    // Blue against orange and vermilion, with yellow for warnings: told apart with any common colour vision.
    private static readonly Palette Safe = new(
        good: new Color(0.34f, 0.71f, 0.91f),
        bad: new Color(0.84f, 0.37f, 0f),
        warning: new Color(0.94f, 0.89f, 0.26f),
        friend: new Color(0.34f, 0.71f, 0.91f),
        foe: new Color(0.9f, 0.62f, 0f),
        neutral: new Color(0.85f, 0.85f, 0.85f),
        mirror: new Color(0.94f, 0.89f, 0.26f, 0.6f),
        selection: new Color(0.8f, 0.47f, 0.65f));

    private Palette(Color good, Color bad, Color warning, Color friend, Color foe, Color neutral, Color mirror, Color selection)
    {
        Good = good;
        Bad = bad;
        Warning = warning;
        Friend = friend;
        Foe = foe;
        Neutral = neutral;
        Mirror = mirror;
        Selection = selection;
    }

    public Color Good { get; }

    public Color Bad { get; }

    public Color Warning { get; }

    public Color Friend { get; }

    public Color Foe { get; }

    public Color Neutral { get; }

    public Color Mirror { get; }

    public Color Selection { get; }

    /// <summary>Whether the colour-blind-safe set is chosen on this host.</summary>
    public static bool IsColorBlindSafe(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return string.Equals(host.Preferences.GetString(ColorBlindKey), "True", StringComparison.Ordinal);
    }

    public static Palette Of(Host host) => IsColorBlindSafe(host) ? Safe : Usual;

    /// <summary>The colour as a rich-text tag value ("#RRGGBB").</summary>
    public static string Hex(Color color) =>
        "#" + ToByte(color.R).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
        + ToByte(color.G).ToString("X2", System.Globalization.CultureInfo.InvariantCulture)
        + ToByte(color.B).ToString("X2", System.Globalization.CultureInfo.InvariantCulture);

    private static int ToByte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255);
}
