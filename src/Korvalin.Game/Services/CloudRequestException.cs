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

    /// <summary>The backend's own reason for a refusal, to show the player; null when it gave none.</summary>
    public string? Reason { get; init; }

    /// <summary>The backend's short code of a refused realm operation ("credits", "capacity", "inventory", ...).</summary>
    public string? Code { get; init; }

    /// <summary>True when the backend answered and said no (rather than not answering or failing itself).</summary>
    public bool IsRefusal => Status is >= 400 and < 500;
}
