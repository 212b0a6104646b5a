namespace Korvalin.Game.Network.Replays;

/// <summary>A replay file that this game cannot play: not a replay, another protocol version, or damaged before its first message.</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException()
    {
    }

    public ReplayFormatException(string message)
        : base(message)
    {
    }

    public ReplayFormatException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
