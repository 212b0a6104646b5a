using System.Reflection;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Presentation;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// A vehicle part: descriptive data for the editor, integrity and damage, destruction, collision damage,
/// and the phases through which block types act in flight. Passive in the editor; active from
/// <see cref="Vehicle.Setup"/> until destroyed.
/// </summary>
public class Block : Behaviour
{
    public const string DestroyEffectPath = "Effects/Block Destroy Effect";
    public const string DamageChildName = "Damage";
    public const string SpriteChildName = "Sprite";
    public const string SkinChildName = "Skin";
    public const string EditorTag = "Editor";

    /// <summary>Collisions slower than this do no damage.</summary>
    public const float MinDamagingSpeed = 1f;

    /// <summary>Damage per unit of relative speed.</summary>
    public const float CollisionDamagePerSpeed = 0.2f;

    // Run-time state: a copy made in the editor numbers itself again.
    private bool _editorInitialized;
    private NetworkManager? _network;
    private int _networkVersion = -1;

    public SpriteRenderer? DamageRenderer;

    public Category Category;

    public Manufacterer Manufacturer;

    public string Description = "A block description.";

    /// <summary>How many of this block every player's inventory is topped up to.</summary>
    public int DefaultAmount;

    public float Mass = 1;

    public float MaxIntegrity = 10;

    public float Integrity = 10;

    /// <summary>The segment the block belongs to in flight.</summary>
    public Segment? Segment { get; internal set; }

    /// <summary>True from flight initialisation until destruction.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Physics time accumulated since the last <see cref="PhysicsUpdate"/>, in seconds.</summary>
    public float TimeSinceLastTick { get; private set; }

    /// <summary>
    /// The block's index on the wire: its place in the vehicle block order right after set-up. It is the
    /// same on every peer, never renumbered by splits and never reused; -1 outside a set-up vehicle.
    /// </summary>
    public int Index { get; internal set; } = -1;

    /// <summary>The vehicle the block belongs to (its segment's, or the nearest ancestor's).</summary>
    public Vehicle? Vehicle => Segment?.Vehicle ?? GetComponentInParent<Vehicle>();

    public Player? Owner => Vehicle?.Owner;

    public bool IsOwnedByLocalPlayer => Owner is { IsLocal: true };

    /// <summary>The collider used by the neighbourhood queries: the first on this object or below it.</summary>
    public Collider2D? QueryCollider => GetComponentInChildren<Collider2D>(true);

    /// <summary>Refreshes the scene's lists of magnets and docks.</summary>
    public static void GetReferences()
    {
        Magnet.GetAllMagnets();
        Dock.GetAllDocks();
    }

    /// <summary>Re-announces the on/off state of every magnet and dock of the local player.</summary>
    public static void ForceSendSyncAllBlocks()
    {
        foreach (var magnet in GameObject.FindObjectsOfType<Magnet>())
        {
            if (magnet.IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(magnet, magnet.IsOn);
        }

        foreach (var dock in GameObject.FindObjectsOfType<Dock>())
        {
            if (dock.IsOwnedByLocalPlayer) ClientSend.SendSyncBlock(dock, dock.IsOn);
        }
    }

    /// <summary>Flight initialisation, once, from <see cref="Vehicle.Setup"/>.</summary>
    public virtual void Initialize()
    {
        DamageRenderer = FindDamageRenderer();
        IsActive = true;
        Integrity = MaxIntegrity;
    }

    /// <summary>The player tapped this block in flight.</summary>
    public virtual void OnPress()
    {
    }

    /// <summary>Applies damage; a continuous source passes <paramref name="isSequence"/> to stay silent.</summary>
    public void Damage(float damage, bool isSequence)
    {
        if (!IsActive || !float.IsFinite(damage)) return;
        Integrity = Math.Clamp(Integrity - damage, 0, MaxIntegrity);
        if (DamageRenderer is { } renderer)
        {
            renderer.GameObject.SetActive(true);
            renderer.Enabled = true;
            renderer.Color = new Engine.Maths.Color(1, 1, 1, MaxIntegrity > 0 ? 1 - (Integrity / MaxIntegrity) : 1);
        }

        if (!isSequence) PlaySound(PickOne("hit 1", "hit 2"), varyPitch: true);

        // A remote copy waits for its owner's message before it loses the block.
        if (Integrity == 0 && IsOwnedByLocalPlayer) Destroy();
    }

    /// <summary>Destroys the block: effect, sound, removal at the end of the frame, segment re-examined, loss announced.</summary>
    public virtual void Destroy()
    {
        if (!IsActive) return;
        IsActive = false;

        var centre = QueryCollider is { } collider ? collider.Bounds.Center : Transform.Position;
        if (Host!.Resources.Load<GameObject>(DestroyEffectPath) is { } effect)
        {
            Instantiate(effect, centre, 0);
        }

        PlaySound(PickOne("break 1", "break 2"), varyPitch: false);
        Destroy(GameObject);
        Segment?.Reconsider();
        if (IsOwnedByLocalPlayer) ClientSend.SendDestroyBlock(this);
    }

    /// <summary>Editor initialisation, once, when the block starts in the editor scene.</summary>
    protected virtual void EditorInitialize()
    {
    }

    protected virtual void GlobalUpdate()
    {
    }

    protected virtual void LocalUpdate()
    {
    }

    protected virtual void ForeignUpdate()
    {
    }

    /// <summary>The per-tick phase: once every network tick interval of physics time.</summary>
    protected virtual void PhysicsUpdate()
    {
    }

    /// <summary>
    /// Runs <see cref="EditorInitialize"/> once. The editor calls it as soon as it creates a block, so numbers are
    /// taken before anything records the vehicle in the same frame; Start covers blocks it did not create itself.
    /// </summary>
    internal void InitializeForEditor()
    {
        if (_editorInitialized) return;
        _editorInitialized = true;
        EditorInitialize();
    }

    protected override void Start()
    {
        if (Host?.Get<IVehicleEditor>() is not null) InitializeForEditor();
    }

    protected override void Update()
    {
        if (!IsActive) return;
        GlobalUpdate();
        if (IsOwnedByLocalPlayer) LocalUpdate();
        else ForeignUpdate();
    }

    /// <summary>
    /// A block's own updates only pass on to <see cref="GlobalUpdate"/>, <see cref="LocalUpdate"/>,
    /// <see cref="ForeignUpdate"/> and <see cref="PhysicsUpdate"/>: a type that fills none of them (hull, most of a
    /// vehicle) and does not take over the update itself is left out of the frame.
    /// </summary>
    protected override UpdatePhases UsedUpdatePhases(UpdatePhases overridden)
    {
        var type = GetType();
        if (!Fills(type, nameof(Update)) && !Fills(type, nameof(GlobalUpdate)) && !Fills(type, nameof(LocalUpdate)) && !Fills(type, nameof(ForeignUpdate)))
        {
            overridden &= ~UpdatePhases.Update;
        }

        if (!Fills(type, nameof(FixedUpdate)) && !Fills(type, nameof(PhysicsUpdate))) overridden &= ~UpdatePhases.FixedUpdate;
        return overridden;
    }

    // A subclass overrides the method (an update it takes over, or a hook it fills).
    private static bool Fills(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType is { } declaring && declaring != typeof(Block);

    protected override void FixedUpdate()
    {
        // Same float type as the tick interval, so two 0.02 steps reach 0.04 exactly.
        var host = Host!;
        TimeSinceLastTick += host.Clock.FixedDeltaTime;
        if (!IsActive || TimeSinceLastTick < TickInterval(host)) return;
        PhysicsUpdate();
        TimeSinceLastTick = 0;
    }

    // The network controller's tick length, its look-up kept until the host's services change: every ticking block asks every step.
    private float TickInterval(Host host)
    {
        if (_networkVersion != host.ServicesVersion)
        {
            _network = host.Get<NetworkManager>();
            _networkVersion = host.ServicesVersion;
        }

        return _network?.TickInterval ?? NetworkManager.DefaultTickInterval;
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => CollisionDamage(collision);

    /// <summary>Damage from a collision that just started: 0.2 per unit of relative speed from speed 1 up.</summary>
    internal void CollisionDamage(Collision2D collision)
    {
        ArgumentNullException.ThrowIfNull(collision);
        var speed = collision.RelativeVelocity.Length();
        if (speed < MinDamagingSpeed || IsExemptFrom(collision.Collider)) return;
        Damage(speed * CollisionDamagePerSpeed, false);
    }

    /// <summary>Collisions that do no damage: magnet on magnet, dock on dock, a working drill on an asteroid.</summary>
    private bool IsExemptFrom(Collider2D other)
    {
        if (this is Magnet && other.GetComponentInParent<Magnet>() is not null) return true;
        if (this is Dock && other.GetComponentInParent<Dock>() is not null) return true;
        return this is Drill drill
            && other.GameObject.CompareTag("Asteroid")
            && Owner is { } owner
            && owner.GetInput(drill.InputName);
    }

    private SpriteRenderer? FindDamageRenderer()
    {
        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (string.Equals(renderer.GameObject.Name, DamageChildName, StringComparison.Ordinal)) return renderer;
        }

        return null;
    }

    private string PickOne(string first, string second) => Host!.Random.Next(2) == 0 ? first : second;

    private void PlaySound(string id, bool varyPitch) => Audio.Instance?.PlayAtPosition(id, Transform.Position, varyPitch);
}
