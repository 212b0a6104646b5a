using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// The local or a remote player: who owns a vehicle and the last known value of each input channel.
/// Blocks ask <see cref="GetInput"/>; for a remote player the map received from the network is the only source.
/// </summary>
public sealed class Player
{
    public const string MoveGroup = "Move";
    public const string TurnGroup = "Turn";

    private Dictionary<string, bool> _input = new(StringComparer.Ordinal);

    public Player(ushort clientId, string username, bool isLocal, bool isRoomOwner)
    {
        ClientId = clientId;
        Username = username ?? "";
        IsLocal = isLocal;
        IsRoomOwner = isRoomOwner;
    }

    public string Username { get; set; }

    public ushort ClientId { get; set; }

    public bool IsLocal { get; }

    public bool IsRoomOwner { get; set; }

    /// <summary>The player's vehicles in the scene (at most one is ever added).</summary>
    public List<Vehicle> Vehicles { get; } = [];

    /// <summary>The channel map: the last known value of each channel.</summary>
    public IReadOnlyDictionary<string, bool> Input => _input;

    /// <summary>The first player in the network controller's list with this id, or null.</summary>
    public static Player? GetPlayerByClientId(ushort clientId)
    {
        var players = NetworkManager.Instance?.Players;
        if (players is null) return null;
        foreach (var player in players)
        {
            if (player.ClientId == clientId) return player;
        }

        return null;
    }

    public void SetInput(string inputName, bool value)
    {
        ArgumentNullException.ThrowIfNull(inputName);
        _input[inputName] = value;
    }

    /// <summary>Replaces the whole channel map (a remote player's sync).</summary>
    public void ReplaceInput(IEnumerable<KeyValuePair<string, bool>> channels)
    {
        ArgumentNullException.ThrowIfNull(channels);
        var map = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (name, value) in channels) map[name] = value;
        _input = map;
    }

    public bool GetInput(string inputName)
    {
        if (string.IsNullOrEmpty(inputName)) return false;
        if (!IsLocal) return Stored(inputName);

        if (DirectionOf(inputName) is { } direction)
        {
            var host = Host.CurrentOrNull;
            var axis = host?.Input.GetAxis(direction.Axis) ?? 0;
            return Record(inputName, !IsTypingText(host) && (direction.Sign > 0 ? axis > 0 : axis < 0));
        }

        if (inputName is "Primary Action" or "Secondary Action")
        {
            var host = Host.CurrentOrNull;
            return Record(inputName, !IsTypingText(host) && (host?.Input.GetButton(inputName) ?? false));
        }

        return FindSource(inputName) is { } value ? Record(inputName, value) : Stored(inputName);
    }

    /// <summary>
    /// True while a text field (the chat line, the console) takes typed text: the device channels then read off,
    /// so typing does not fly the vehicle.
    /// </summary>
    public static bool IsTypingText(Host? host) => host?.GetSystem<EventSystem>() is { IsEditingText: true };

    public bool GetInputGroup(string inputGroupName) => inputGroupName switch
    {
        MoveGroup => GetInput("Up") || GetInput("Down") || GetInput("Left") || GetInput("Right"),
        TurnGroup => GetInput("Turn Left") || GetInput("Turn Right"),
        _ => false,
    };

    private bool? FindSource(string inputName)
    {
        var vehicle = Vehicles.Count > 0 ? Vehicles[0] : null;
        var hasVehicle = vehicle is not null && !vehicle.IsDestroyed;
        if (hasVehicle && inputName.Contains("Sensor", StringComparison.Ordinal))
        {
            foreach (var sensor in vehicle!.GetComponentsInChildren<Sensor>())
            {
                if (string.Equals(sensor.ChannelName, inputName, StringComparison.Ordinal)) return sensor.IsTriggered;
            }
        }
        else if (hasVehicle && inputName.Contains("Gate", StringComparison.Ordinal))
        {
            foreach (var gate in vehicle!.GetComponentsInChildren<Gate>())
            {
                if (string.Equals(gate.ChannelName, inputName, StringComparison.Ordinal)) return gate.IsTriggered;
            }
        }

        // A custom button may carry "Sensor" or "Gate" in its label: when no block answers, the buttons do.
        return Host.CurrentOrNull?.Get<ICustomControls>()?.Find(inputName);
    }

    private bool Record(string inputName, bool value)
    {
        _input[inputName] = value;
        return value;
    }

    private bool Stored(string inputName) => _input.TryGetValue(inputName, out var value) && value;

    private static (string Axis, int Sign)? DirectionOf(string inputName) => inputName switch
    {
        "Up" => ("Vertical", 1),
        "Down" => ("Vertical", -1),
        "Right" => ("Horizontal", 1),
        "Left" => ("Horizontal", -1),
        "Turn Right" => ("Turn", 1),
        "Turn Left" => ("Turn", -1),
        _ => null,
    };
}
