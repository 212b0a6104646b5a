using Korvalin.Engine.Content;

namespace Korvalin.Game.Presentation.Advertising;

/// <summary>What a house interstitial shows: a building tip, or a featured example vehicle with its picture.</summary>
public sealed record HouseCard(string Heading, string Title, string Text, Texture2D? Picture)
{
    public bool IsFeaturedVehicle => Picture is not null;
}
