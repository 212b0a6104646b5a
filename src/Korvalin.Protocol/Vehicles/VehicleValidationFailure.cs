namespace Korvalin.Protocol.Vehicles;

/// <summary>Why an untrusted vehicle text was refused.</summary>
public enum VehicleValidationFailure
{
    None,
    TooLong,
    Undecryptable,
    Malformed,
    NoBlocks,
    TooManyBlocks,
    UnknownBlock,
    UnknownSkin,
    OutOfBounds,
    NoCore,
    SeveralCores,
}
