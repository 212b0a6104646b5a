using System.Numerics;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;

namespace Korvalin.Game.Realm.Stations;

/// <summary>A spot at a station where a launched vehicle appears, turned as the pad is.</summary>
public sealed class Launchpad : Behaviour
{
    /// <summary>The room a small pad leaves for a vehicle, in world units.</summary>
    public static readonly Vector2 SmallSize = new(9, 13);

    [field: SerializeField] public LaunchpadSize Size { get; set; }

    /// <summary>Set in the station template for a pad that something stands on; the game never changes it.</summary>
    [field: SerializeField] public bool IsObstructed { get; set; }

    /// <summary>The box a vehicle on this pad may fill: (9, 13) for a small pad, nothing for the others.</summary>
    public Vector2 GetSize() => Size == LaunchpadSize.Small ? SmallSize : Vector2.Zero;

    /// <summary>The box checked for vehicles standing on the pad: the small pad's box, grown for each larger size.</summary>
    public Vector2 ClearanceSize => SmallSize + (new Vector2(4, 4) * (int)Size);

    /// <summary>
    /// True while something solid that is not part of the station stands on the pad, such as another player's
    /// vehicle that has just launched there: a vehicle launched onto it would appear inside that one.
    /// </summary>
    public bool IsOccupied()
    {
        var station = GetComponentInParent<Station>()?.Transform;
        foreach (var collider in Physics2D.OverlapBoxAll(Transform.Position, ClearanceSize, Transform.Rotation))
        {
            if (collider.IsTrigger) continue;
            if (station is not null && collider.Transform.IsChildOf(station)) continue;
            return true;
        }

        return false;
    }
}
