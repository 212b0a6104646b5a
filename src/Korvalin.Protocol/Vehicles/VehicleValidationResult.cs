using System.Diagnostics.CodeAnalysis;

namespace Korvalin.Protocol.Vehicles;

/// <summary>The verdict on an untrusted vehicle text: the record when it passed, the reason when not.</summary>
public sealed class VehicleValidationResult
{
    private VehicleValidationResult(VehicleData? data, VehicleValidationFailure failure, string reason)
    {
        Data = data;
        Failure = failure;
        Reason = reason;
    }

    /// <summary>The parsed record when valid.</summary>
    public VehicleData? Data { get; }

    [MemberNotNullWhen(true, nameof(Data))]
    public bool IsValid => Failure == VehicleValidationFailure.None;

    public VehicleValidationFailure Failure { get; }

    /// <summary>Empty when valid.</summary>
    public string Reason { get; }

    internal static VehicleValidationResult Valid(VehicleData data) => new(data, VehicleValidationFailure.None, "");

    internal static VehicleValidationResult Invalid(VehicleValidationFailure failure, string reason) => new(null, failure, reason);
}
