using System.Numerics;
using Korvalin.Engine.Physics;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Network;

/// <summary>
/// Every vehicle in a room is built at the world origin; each player's is moved to a spot of its own, chosen by
/// client id, so that two vehicles never start inside one another.
/// </summary>
public static class RoomSpawn
{
    public const float Spacing = 16;
    public const int Columns = 8;

    /// <summary>The spot of a client id: a row of eight along x, further rows above.</summary>
    public static Vector2 SlotOf(ushort clientId) => new((clientId % Columns) * Spacing, (clientId / Columns % 4) * Spacing);

    /// <summary>Moves the vehicle, still where it was built, to its player's spot.</summary>
    public static void MoveToSlot(Vehicle vehicle, ushort clientId)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        var offset = SlotOf(clientId);
        if (offset == Vector2.Zero || vehicle.Core is not { } core || core.Transform.Position.LengthSquared() > 25) return;
        foreach (var segment in vehicle.Segments)
        {
            if (segment.Rb is { } rb) rb.Position += offset;
            else segment.Transform.Position += offset;
        }

        Physics2D.SyncTransforms();
    }
}
