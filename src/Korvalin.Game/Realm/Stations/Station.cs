using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Minimap;
using Korvalin.Game.Realm.Map;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Realm.Stations;

/// <summary>
/// The station's world object: a fixed structure around a core block, its launch pads, and the trigger area in
/// which the local vehicle's core segment may dock. One per planet scene; <see cref="Instance"/> is the current one.
/// </summary>
public sealed class Station : Behaviour, IRealmWorldObject
{
    public const string LogPrefix = "[Station] ";
    public const string UnknownExitText = "What happened here?";

    private readonly List<Segment> _segments = [];

    public static Station? Instance => Host.CurrentOrNull?.Get<Station>();

    /// <summary>The station's content record; set by the realm controller right after the object is made.</summary>
    public Scriptables.Station? StationObject { get; set; }

    public Core? Core { get; private set; }

    public List<Launchpad> Launchpads { get; } = [];

    /// <summary>One entry per collision shape of a vehicle inside the trigger area, naming that shape's segment.</summary>
    public IReadOnlyList<Segment> Segments => _segments;

    public void Initialize(Planet planet)
    {
        ArgumentNullException.ThrowIfNull(planet);
        StationObject = planet.Station;
        StationManager.Ensure(Host!);
    }

    /// <summary>
    /// The pad for a vehicle of the given class: a free pad of that size, else a free larger one, else any pad of
    /// that size; one of the candidates at random. Null when the station has no such pad.
    /// </summary>
    public Launchpad? GetLaunchpad(LaunchpadSize vehicleSize)
    {
        // A pad counts as obstructed when the station marks it so or when a vehicle stands on it right now.
        var free = Launchpads.Where(p => !p.IsObstructed && !p.IsOccupied()).ToList();
        var candidates = free.Where(p => p.Size == vehicleSize).ToList();
        if (candidates.Count == 0) candidates = free.Where(p => p.Size > vehicleSize).ToList();
        if (candidates.Count == 0) candidates = Launchpads.Where(p => p.Size == vehicleSize).ToList();
        return candidates.Count == 0 ? null : candidates[Host!.Random.Next(candidates.Count)];
    }

    /// <summary>Shows the entry prompt while the local vehicle's core segment is inside the area, hides it otherwise.</summary>
    public void CheckStationEntry()
    {
        if (StationManager.Instance is not { } manager) return;
        var charging = RealmJump.Instance is { IsChargingJump: true };
        if (!charging && LocalCoreSegment() is { } core && _segments.Contains(core)) manager.EnableEntry();
        else manager.DisableEntry();
    }

    protected override void Awake()
    {
        Host!.Register(this);
        Core = GetComponentsInChildren<Core>(true).FirstOrDefault();
        if (Launchpads.Count == 0) Launchpads.AddRange(GetComponentsInChildren<Launchpad>(true));
    }

    protected override void Start() => MinimapManager.Instance?.AddStation(Transform);

    protected override void OnDestroy()
    {
        if (Host is { } host && host.Get<Station>() == this) host.Unregister(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GetComponentInParent<Segment>() is not { } segment) return;
        _segments.Add(segment);
        if (segment == LocalCoreSegment()) CheckStationEntry();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.GetComponentInParent<Segment>() is not { } segment) return;
        if (!_segments.Remove(segment))
        {
            Host!.Log.Warning(LogPrefix + UnknownExitText);
            return;
        }

        if (segment == LocalCoreSegment()) CheckStationEntry();
    }

    /// <summary>The centre of the core's collision shape, where the camera looks while docked.</summary>
    public static System.Numerics.Vector2 CoreCentre(Core core)
    {
        ArgumentNullException.ThrowIfNull(core);
        return core.GetComponent<Collider2D>() is { } shape ? shape.Bounds.Center : core.Transform.Position;
    }

    private static Segment? LocalCoreSegment() =>
        NetworkManager.Instance?.LocalPlayer is { Vehicles.Count: > 0 } local ? local.Vehicles[0].Core?.Segment : null;
}
