using Korvalin.Engine.Maths;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>The colours of the user-privacy dialog.</summary>
public sealed record PrivacyDialogColors(
    Color TitleBackground,
    Color TitleText,
    Color ContentBackground,
    Color ContentText,
    Color ButtonBackground,
    Color ButtonText)
{
    /// <summary>The game's colours: deep blue content under a lighter blue title and buttons, white text.</summary>
    public static PrivacyDialogColors Game { get; } = new(
        new Color(0, 108 / 255f, 176 / 255f),
        Color.White,
        new Color(0, 38 / 255f, 70 / 255f),
        Color.White,
        new Color(0, 108 / 255f, 176 / 255f),
        Color.White);
}
