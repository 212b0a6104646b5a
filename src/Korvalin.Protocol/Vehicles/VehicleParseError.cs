namespace Korvalin.Protocol.Vehicles;

/// <summary>Why a vehicle text gave no vehicle.</summary>
public enum VehicleParseError
{
    None,

    /// <summary>The text did not decrypt (or decrypted to nothing).</summary>
    Undecryptable,

    /// <summary>The text is not JSON.</summary>
    MalformedJson,

    /// <summary>The JSON is not a vehicle record (wrong root or member kinds).</summary>
    MalformedRecord,

    /// <summary>The record holds no loadable block.</summary>
    NoBlocks,
}
