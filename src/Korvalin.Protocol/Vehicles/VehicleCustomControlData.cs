namespace Korvalin.Protocol.Vehicles;

/// <summary>One custom control button of a saved vehicle.</summary>
public sealed class VehicleCustomControlData
{
    public const string PushType = "push";
    public const string ToggleType = "toggle";

    /// <summary>The button's label, which is also the input channel it drives.</summary>
    public string Name { get; set; } = "";

    /// <summary>The button type's name: <see cref="PushType"/> or <see cref="ToggleType"/>.</summary>
    public string Type { get; set; } = PushType;

    public static bool IsKnownType(string? type) => type is PushType or ToggleType;
}
