namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// Where a pilot is as far as the server knows: docked at <see cref="Station"/>, or flying the checked vehicle
/// launched from it (its key's hash, cargo capacity, drills and whether it can jump). <see cref="SinceMs"/> is when
/// the flight's cargo was last accounted for, which bounds what its drills can have mined since.
/// </summary>
public sealed record Flight(string Station, bool Flying, string VehicleHash, long Capacity, int Drills, bool JumpDrive, long SinceMs)
{
    public static Flight DockedAt(string station) => new(station, false, "", 0, 0, false, 0);
}
