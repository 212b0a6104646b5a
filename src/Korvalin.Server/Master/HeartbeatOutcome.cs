namespace Korvalin.Server.Master;

/// <summary>The master's verdict on a heartbeat: the reply and the process it came from, or the status and reason of a refusal.</summary>
internal sealed record HeartbeatOutcome(HeartbeatReply? Reply, RemoteGameServer? Server, int Status, string? Error)
{
    public static HeartbeatOutcome Accepted(HeartbeatReply reply, RemoteGameServer? server) => new(reply, server, 200, null);

    public static HeartbeatOutcome Refused(int status, string error) => new(null, null, status, error);
}
