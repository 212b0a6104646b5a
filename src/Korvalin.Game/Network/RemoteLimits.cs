using System.Numerics;

namespace Korvalin.Game.Network;

/// <summary>What a value from another player may be before it is used.</summary>
public static class RemoteLimits
{
    /// <summary>No world reaches further from the origin than this, in world units.</summary>
    public const float MaxCoordinate = 1_000_000;

    /// <summary>Longest chat text shown, in characters.</summary>
    public const int MaxChatLength = 256;

    /// <summary>Longest user name shown, in characters (the name rule allows 30).</summary>
    public const int MaxUsernameLength = 30;

    /// <summary>Longest kick reason shown, in characters.</summary>
    public const int MaxReasonLength = 200;

    /// <summary>Longest asteroid type name taken.</summary>
    public const int MaxAsteroidTypeLength = 64;

    public static bool IsInWorld(Vector2 position) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y)
        && MathF.Abs(position.X) <= MaxCoordinate && MathF.Abs(position.Y) <= MaxCoordinate;

    public static bool IsAngle(float degrees) => float.IsFinite(degrees) && MathF.Abs(degrees) <= 1_000_000;

    /// <summary>Removes markup and cuts the text to <paramref name="maxLength"/> characters without splitting a pair.</summary>
    public static string CleanText(string? text, int maxLength)
    {
        var clean = Korvalin.Protocol.Vehicles.Utils.SafeString(text);
        if (clean.Length <= maxLength) return clean;
        var cut = maxLength;
        if (cut > 0 && char.IsHighSurrogate(clean[cut - 1])) cut--;
        return clean[..cut];
    }
}
