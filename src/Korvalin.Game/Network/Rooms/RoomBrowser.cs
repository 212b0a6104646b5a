namespace Korvalin.Game.Network.Rooms;

/// <summary>Ordering and filtering the rooms of the master's list, as the room browser shows them.</summary>
public static class RoomBrowser
{
    /// <summary>How often the open list fetches itself again, in seconds: player counts stay live.</summary>
    public const float RefreshSeconds = 5;

    public static List<RoomEntry> Arrange(IEnumerable<RoomEntry> rooms, RoomSort sort, bool hideFull, string? nameContains, Func<RoomEntry, int?> ping)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        ArgumentNullException.ThrowIfNull(ping);
        var text = nameContains?.Trim() ?? "";
        var shown = rooms
            .Where(r => !hideFull || r.Players < r.MaxPlayers)
            .Where(r => text.Length == 0 || r.Name.Contains(text, StringComparison.OrdinalIgnoreCase));
        return sort switch
        {
            RoomSort.Name => shown.OrderBy(r => r.Name, StringComparer.OrdinalIgnoreCase).ToList(),
            RoomSort.Players => shown.OrderByDescending(r => r.Players).ThenBy(r => r.Name, StringComparer.OrdinalIgnoreCase).ToList(),
            RoomSort.Ping => shown.OrderBy(r => ping(r) ?? int.MaxValue).ThenBy(r => r.Name, StringComparer.OrdinalIgnoreCase).ToList(),
            _ => shown.ToList(),
        };
    }
}
