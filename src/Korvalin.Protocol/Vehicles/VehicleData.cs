using System.Text.Json.Serialization;

namespace Korvalin.Protocol.Vehicles;

/// <summary>A saved vehicle: the record behind every vehicle file and vehicle key.</summary>
[JsonConverter(typeof(VehicleDataJsonConverter))]
public sealed class VehicleData
{
    /// <summary>The save name at the time of saving ("Launch" for the autosave).</summary>
    public string Name { get; set; } = "";

    /// <summary>The application's version text at the time of saving; informative only.</summary>
    public string GameVersion { get; set; } = "";

    /// <summary>Local date and time of saving as text; informative only.</summary>
    public string DateTime { get; set; } = "";

    /// <summary>The blocks, in the editor's child order.</summary>
    public List<VehicleBlockData> VehicleBlocksData { get; } = [];

    /// <summary>The custom control buttons, in the editor's order.</summary>
    public List<VehicleCustomControlData> VehicleCustomControlsData { get; } = [];
}
