using System.Diagnostics.CodeAnalysis;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// The outcome of reading a vehicle text: the record, or the reason there is none, plus the
/// warnings for block and control records that were skipped or only partly read.
/// </summary>
public sealed class VehicleParseResult
{
    private VehicleParseResult(VehicleData? data, VehicleParseError error, string errorMessage, IReadOnlyList<string> warnings)
    {
        Data = data;
        Error = error;
        ErrorMessage = errorMessage;
        Warnings = warnings;
    }

    public VehicleData? Data { get; }

    [MemberNotNullWhen(true, nameof(Data))]
    public bool Success => Data is not null;

    public VehicleParseError Error { get; }

    /// <summary>Empty on success.</summary>
    public string ErrorMessage { get; }

    /// <summary>Texts in the form of <see cref="VehicleWarnings"/>, to be logged as warnings.</summary>
    public IReadOnlyList<string> Warnings { get; }

    internal static VehicleParseResult Succeeded(VehicleData data, IReadOnlyList<string> warnings) =>
        new(data, VehicleParseError.None, "", warnings);

    internal static VehicleParseResult Failed(VehicleParseError error, string message, IReadOnlyList<string>? warnings = null) =>
        new(null, error, message, warnings ?? []);
}
