namespace Korvalin.Game.Presentation.Advertising;

/// <summary>What the advertising controller hands the provider before it initialises it.</summary>
public sealed record AdConfiguration(bool PrivacyDialogEnabled, PrivacyDialogColors PrivacyDialogColors);
