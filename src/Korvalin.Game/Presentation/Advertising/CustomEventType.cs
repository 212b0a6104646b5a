namespace Korvalin.Game.Presentation.Advertising;

/// <summary>Custom usage events.</summary>
public enum CustomEventType
{
    realmJoined = 0,
}
