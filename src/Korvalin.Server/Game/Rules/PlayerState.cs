using Korvalin.Protocol;

namespace Korvalin.Server.Game.Rules;

/// <summary>What the room rules know of one player: who it is, its live vehicle and its rate budgets.</summary>
internal sealed class PlayerState
{
    private readonly TokenBucket[] _limits;

    public PlayerState(ushort clientId, string userName, bool isOwner, GameServerOptions options, long timestamp)
    {
        ArgumentNullException.ThrowIfNull(options);
        ClientId = clientId;
        UserName = userName;
        IsOwner = isOwner;
        _limits = new TokenBucket[Enum.GetValues<Limit>().Length];
        foreach (var limit in Enum.GetValues<Limit>())
        {
            if (RateOf(limit, options) is { } rate)
            {
                _limits[(int)limit] = new TokenBucket(rate.PerSecond, rate.Burst, timestamp);
            }
        }
    }

    public ushort ClientId { get; }

    public string UserName { get; }

    public bool IsOwner { get; }

    /// <summary>The relayed spawnVehicle of the player's live vehicle, kept for newcomers.</summary>
    public Message? Vehicle { get; set; }

    /// <summary>Spends one message of the budget; false when the budget is empty.</summary>
    public bool TryTake(Limit limit, long timestamp, long ticksPerSecond) =>
        limit == Limit.None || _limits[(int)limit].TryTake(timestamp, ticksPerSecond);

    private static RateLimit? RateOf(Limit limit, GameServerOptions options) => limit switch
    {
        Limit.Sync => options.SyncRate,
        Limit.BlockEvents => options.BlockEventRate,
        Limit.Spawn => options.SpawnRate,
        Limit.Asteroids => options.AsteroidRate,
        Limit.Chat => options.ChatRate,
        _ => null,
    };
}
