namespace Korvalin.Game.Services;

/// <summary>A cloud request that did not succeed: no answer, a refusal or an unreadable reply.</summary>
public sealed class CloudRequestException : Exception
{
    public CloudRequestException()
    {
    }

    public CloudRequestException(string message)
        : base(message)
    {
    }

    public CloudRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The HTTP status of a refusal; 0 when there was no answer.</summary>
    public int Status { get; init; }
}
