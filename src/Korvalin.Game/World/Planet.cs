using System.Numerics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation.Cameras;
using Korvalin.Game.Presentation.Hud;
using Korvalin.Game.Presentation.Minimap;
using Korvalin.Game.Realm;
using Korvalin.Game.Vehicles;
using PlanetRecord = Korvalin.Game.Realm.Scriptables.Planet;

namespace Korvalin.Game.World;

/// <summary>
/// A disc of terrain built from its realm record. Every fixed step it pulls every segment of every vehicle toward
/// its centre and thickens their air by altitude; for the local core it drives the planetary read-out and the sky.
/// </summary>
public sealed class Planet : Terrain, IRealmWorldObject
{
    /// <summary>The look of the ground; put on the mesh renderer at set-up.</summary>
    public Material? Material;

    public PlanetRecord? PlanetObject { get; private set; }

    /// <summary>Stores the record, marks the planet on the minimap and builds its disc.</summary>
    public void Initialize(PlanetRecord planetObject)
    {
        ArgumentNullException.ThrowIfNull(planetObject);
        PlanetObject = planetObject;
        MinimapManager.Instance?.AddPlanet(Transform, planetObject.SurfaceColor, planetObject.Radius);
        GenerateMesh(DiscMap(planetObject.Radius));
        if (GetComponent<MeshRenderer>() is { } renderer && Material is not null) renderer.Material = Material;
    }

    /// <summary>A (2r + 1)² map whose cells nearer than r to the centre cell are solid.</summary>
    public static int[,] DiscMap(int radius)
    {
        var size = (2 * radius) + 1;
        var map = new int[size, size];
        var r2 = (float)radius * radius;
        for (var x = 0; x < size; x++)
        {
            for (var y = 0; y < size; y++)
            {
                float dx = x - radius, dy = y - radius;
                map[x, y] = (dx * dx) + (dy * dy) < r2 ? Solid : 0;
            }
        }

        return map;
    }

    /// <summary>Distance from a body's centre of mass to the planet's centre, less the radius.</summary>
    public float Altitude(Vector2 worldCenterOfMass) => Vector2.Distance(worldCenterOfMass, Transform.Position) - (PlanetObject?.Radius ?? 0);

    /// <summary>Adds the pull toward the centre, scaled by the body's mass and the step length.</summary>
    public void ApplyGravity(Segment segment, float gravity)
    {
        ArgumentNullException.ThrowIfNull(segment);
        if (segment.Rb is not { } rb) return;
        var toCentre = Transform.Position - rb.WorldCenterOfMass;
        if (toCentre.LengthSquared() < 1e-12f) return;
        rb.AddForce(Vector2.Normalize(toCentre) * (rb.Mass * gravity * Host!.Clock.FixedDeltaTime));
    }

    protected override void FixedUpdate()
    {
        if (PlanetObject is not { } record || NetworkManager.Instance is not { } network) return;
        var gravityTop = LastKeyTime(record.GravityCurve);
        var dragTop = LastKeyTime(record.DragCurve);
        var local = network.LocalPlayer;
        foreach (var player in network.Players)
        {
            foreach (var vehicle in player.Vehicles)
            {
                foreach (var segment in vehicle.Segments)
                {
                    try
                    {
                        Affect(segment, record, gravityTop, dragTop, player == local && vehicle.Core is { } core && core.Segment == segment);
                    }
                    catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
                    {
                        // A segment in the middle of being removed; the next one is treated as usual.
                    }
                }
            }
        }
    }

    private void Affect(Segment segment, PlanetRecord record, float gravityTop, float dragTop, bool isLocalCore)
    {
        if (segment.IsDestroyed || segment.Rb is not { } rb) return;
        var altitude = Altitude(rb.WorldCenterOfMass);
        var gravity = 0f;
        if (altitude < gravityTop)
        {
            gravity = record.GravityCurve.Evaluate(altitude);
            ApplyGravity(segment, gravity);
        }

        var drag = altitude < dragTop ? record.DragCurve.Evaluate(altitude) : 0;
        segment.AtmosphericDrag = drag;
        if (!isLocalCore) return;

        if (altitude < Math.Min(gravityTop, dragTop))
        {
            GameUIManager.Instance?.SetPlanetary(altitude, gravity, drag);
            CameraController.Instance?.SetAtmosphere(record.SkyCurve.Evaluate(altitude), record.SkyColor, Transform);
        }
        else
        {
            GameUIManager.Instance?.DisablePlanetary();
            CameraController.Instance?.SetAtmosphere(0, record.SkyColor, Transform);
        }
    }

    private static float LastKeyTime(Korvalin.Engine.Maths.AnimationCurve curve) => curve.Length == 0 ? float.NegativeInfinity : curve.Keys[^1].Time;
}
