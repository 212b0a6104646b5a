using System.Globalization;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Server.Master;

/// <summary>A room creation whose name, owner and capacity have been checked; every room directory takes only these.</summary>
public sealed record RoomRequest(string Name, string Owner, int MaxPlayers)
{
    /// <summary>The key of the address that asked (see <see cref="AddressLimits.KeyOf"/>), so shared directories can count its rooms.</summary>
    public string? Creator { get; init; }

    /// <summary>The checked request, or the refusal saying what is wrong with it.</summary>
    public static (RoomRequest? Request, RoomCreation? Refusal) Parse(string name, string owner, string maxPlayersText, MasterOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!Utils.IsAlphanumericOrSpaces(name, false, 30))
        {
            return (null, RoomCreation.Refused(400, "Invalid room name."));
        }

        if (!Utils.IsAlphanumericOrUnderscores(owner, false, 30))
        {
            return (null, RoomCreation.Refused(400, "Invalid owner name."));
        }

        if (!int.TryParse(maxPlayersText, NumberStyles.None, CultureInfo.InvariantCulture, out var maxPlayers)
            || maxPlayers < options.MinRoomPlayers || maxPlayers > options.MaxRoomPlayers)
        {
            return (null, RoomCreation.Refused(400, $"A room holds {options.MinRoomPlayers} to {options.MaxRoomPlayers} players."));
        }

        return (new RoomRequest(name, owner, maxPlayers), null);
    }
}
