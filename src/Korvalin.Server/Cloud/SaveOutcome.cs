namespace Korvalin.Server.Cloud;

/// <summary>What became of a save: stored, or refused as a whole because the player's allowance would be exceeded.</summary>
public enum SaveOutcome
{
    Saved,
    PlayerFull,
    TooManyKeys,
    NoSuchPlayer,
}
