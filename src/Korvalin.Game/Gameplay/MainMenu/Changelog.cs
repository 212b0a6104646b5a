namespace Korvalin.Game.Gameplay.MainMenu;

/// <summary>One release of the changelog: the card's title (holding the version) and its description.</summary>
public sealed record Changelog(string Name, string Desc);
