namespace Korvalin.Server.Master;

/// <summary>The outcome of a room creation: the address, or the HTTP status and reason of the refusal.</summary>
public sealed record RoomCreation(ServerAddress? Address, int Status, string? Error)
{
    public static RoomCreation Created(ServerAddress address) => new(address, 200, null);

    public static RoomCreation Refused(int status, string error) => new(null, status, error);
}
