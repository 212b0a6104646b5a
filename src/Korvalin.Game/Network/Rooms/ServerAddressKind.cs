namespace Korvalin.Game.Network.Rooms;

/// <summary>How a server address was chosen.</summary>
public enum ServerAddressKind
{
    /// <summary>Given by a flag, the environment, a preference or a setting.</summary>
    Given,

    /// <summary>The production host the build ships with.</summary>
    Production,

    /// <summary>The local servers the game starts itself.</summary>
    Local,
}
