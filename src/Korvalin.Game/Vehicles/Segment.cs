using System.Collections;
using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Game.Blocks;
using Korvalin.Protocol;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// Blocks that touch one another, carried by one rigid body. A destroyed block makes its segment
/// re-examine itself one frame later and, when the rest is no longer one piece, split into new segments.
/// </summary>
public sealed class Segment : Behaviour
{
    public const string ObjectName = "Segment";
    public const string SlipperyMaterialPath = "Slippery";
    public const float DefaultDrag = 0.1f;

    private bool _reconsiderPending;
    private bool _replaced;
    private Vector2 _smoothDampSyncPositionVelocity;
    private float _smoothDampSyncRotationVelocity;
    private readonly RemoteMotion _remoteMotion = new();
    private readonly List<Container> _containers = [];
    private int _containersVersion = -1;

    /// <summary>The owning vehicle, set by <see cref="Setup"/>.</summary>
    public Vehicle? Vehicle { get; private set; }

    /// <summary>The segment's body, added by <see cref="Setup"/>.</summary>
    public Rigidbody2D? Rb { get; private set; }

    /// <summary>
    /// The containers among the segment's blocks, in child order: what a consumer's supply search looks through,
    /// made again only when the children change, so a vehicle's first burn does not look at every block for every thruster.
    /// </summary>
    internal IReadOnlyList<Container> Containers
    {
        get
        {
            var version = Transform.ChildrenVersion;
            if (version == _containersVersion) return _containers;
            _containers.Clear();
            foreach (var child in Transform.Children)
            {
                foreach (var component in child.GameObject.Components)
                {
                    if (component is Container container) _containers.Add(container);
                }
            }

            _containersVersion = version;
            return _containers;
        }
    }

    /// <summary>Blocks added to this segment, in order of addition (destroyed ones until the next reconsideration).</summary>
    public List<Block> Blocks { get; } = [];

    public float InertiaDamperDrag { get; set; } = DefaultDrag;

    public float AtmosphericDrag { get; set; }

    /// <summary>Last position received for a remote vehicle's segment (see <see cref="HasSynced"/>).</summary>
    public Vector2 SyncedPosition { get; private set; }

    public float SyncedRotation { get; private set; }

    /// <summary>
    /// True once a pose was received. Kept apart from the position, so a remote vehicle parked at the origin is not
    /// taken for one that never synced (which would re-run the first-sync work on every update).
    /// </summary>
    public bool HasSynced { get; private set; }

    /// <summary>True once this segment was split or emptied and left the vehicle.</summary>
    public bool IsReplaced => _replaced;

    /// <summary>Makes a segment under <paramref name="vehicle"/> at <paramref name="referenceSegment"/>'s pose (or the origin) holding <paramref name="block"/>.</summary>
    public static Segment Create(Block block, Vehicle vehicle, Segment? referenceSegment)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(vehicle);
        var segment = CreateEmpty(vehicle, referenceSegment, withBody: false);
        segment.Add(block);
        return segment;
    }

    /// <summary>
    /// A segment with no block yet; with <paramref name="withBody"/> its body exists before the blocks arrive,
    /// so each collider moves from the old body to the new one once instead of twice.
    /// </summary>
    private static Segment CreateEmpty(Vehicle vehicle, Segment? referenceSegment, bool withBody)
    {
        var obj = new GameObject(ObjectName, vehicle.Host);
        obj.Transform.SetParent(vehicle.Transform, false);
        if (referenceSegment is not null)
        {
            obj.Transform.SetPositionAndRotation(referenceSegment.Transform.Position, referenceSegment.Transform.Rotation);
        }
        else
        {
            obj.Transform.SetPositionAndRotation(Vector2.Zero, 0);
        }

        var segment = obj.AddComponent<Segment>();
        if (withBody) obj.AddComponent<Rigidbody2D>();
        return segment;
    }

    /// <summary>Moves every block of <paramref name="segment2"/> into <paramref name="segment1"/> and removes it at once (only while building).</summary>
    public static void Merge(Segment segment1, Segment segment2)
    {
        ArgumentNullException.ThrowIfNull(segment1);
        ArgumentNullException.ThrowIfNull(segment2);
        if (ReferenceEquals(segment1, segment2)) return;
        foreach (var block in segment2.Blocks.ToArray()) segment1.Add(block);
        segment2.Blocks.Clear();
        DestroyImmediate(segment2.GameObject);
    }

    public void Add(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.Segment = this;
        block.Transform.SetParent(Transform, true);
        Blocks.Add(block);
    }

    /// <summary>Joins the vehicle's segment list and gets a body with the mass of the blocks.</summary>
    public void Setup()
    {
        Vehicle = GetComponentInParent<Vehicle>();
        Vehicle?.Segments.Add(this);
        Rb = GetComponent<Rigidbody2D>() ?? GameObject.AddComponent<Rigidbody2D>();
        Rb.CollisionDetection = CollisionDetectionMode2D.Continuous;
        Rb.GravityScale = 0;
        Rb.Drag = DefaultDrag;
        Rb.AngularDrag = DefaultDrag;
        Rb.SharedMaterial = SlipperyMaterial(Host!);
        CalculateMass();
    }

    /// <summary>
    /// Mass := the sum of the blocks' masses; centre of mass := the plain average of their collider centres
    /// (masses do not weight it). Only done at set-up: a segment that loses blocks keeps its values.
    /// </summary>
    public void CalculateMass()
    {
        var count = Transform.ChildCount;
        if (count == 0 || Rb is null) return;
        var total = 0f;
        var sum = Vector2.Zero;
        foreach (var child in Transform.Children)
        {
            var block = child.GameObject.GetComponent<Block>();
            if (block is null)
            {
                Host?.Log.Warning("What happened here?");
                continue;
            }

            total += block.Mass;
            sum += block.QueryCollider is { } collider ? collider.Bounds.Center : block.Transform.Position;
        }

        Rb.Mass = total;
        Rb.CenterOfMass = Transform.InverseTransformPoint(sum / count);
    }

    /// <summary>Asks for the re-examination of this segment one frame from now; several requests in a frame count as one.</summary>
    public void Reconsider()
    {
        if (_replaced || _reconsiderPending || IsDestroyed || Host is null) return;
        _reconsiderPending = true;
        StartCoroutine(ReconsiderRoutine());
    }

    /// <summary>A position update for a remote vehicle's segment: the first jumps there, later ones are approached smoothly.</summary>
    public void SetExternalSync(Vector2 position, float rotation)
    {
        if (!HasSynced)
        {
            HasSynced = true;
            if (Rb is not null)
            {
                Rb.Position = position;
                Rb.Rotation = rotation;
            }
            else
            {
                Transform.SetPositionAndRotation(position, rotation);
            }

            Block.GetReferences();
            Block.ForceSendSyncAllBlocks();
        }

        SyncedPosition = position;
        SyncedRotation = rotation;
    }

    /// <summary>The received motion this segment is drawn from, once its owner sends motions rather than bare poses.</summary>
    public RemoteMotion RemoteMotion => _remoteMotion;

    /// <summary>
    /// A motion update for a remote vehicle's segment, stamped <paramref name="stamp"/> on the shared clock. An older or
    /// repeated tick changes nothing (false). The first is placed at once, carried forward to <paramref name="now"/>;
    /// later ones are blended in.
    /// </summary>
    public bool SetExternalMotion(SegmentMotion motion, ushort tick, double stamp, double now)
    {
        if (Rb is not null) _remoteMotion.LocalCenterOfMass = Rb.CenterOfMass;
        if (!_remoteMotion.Accept(motion, tick, stamp, now)) return false;
        var (position, rotation) = _remoteMotion.Predict(now);
        var first = !HasSynced;
        SyncedPosition = position;
        SyncedRotation = rotation;
        if (first)
        {
            HasSynced = true;
            if (Rb is not null)
            {
                Rb.Position = position;
                Rb.Rotation = rotation;
                Rb.Velocity = motion.Velocity;
                Rb.AngularVelocity = motion.AngularVelocity;
            }
            else
            {
                Transform.SetPositionAndRotation(position, rotation);
            }

            Block.GetReferences();
            Block.ForceSendSyncAllBlocks();
        }

        return true;
    }

    /// <summary>Fills the segment's storage blocks in block order; returns what did not fit.</summary>
    public int Store(Item item, int amount)
    {
        foreach (var storage in GetComponentsInChildren<Storage>())
        {
            if (storage.GameObject.IsDestroyPending || (storage.Index >= 0 && !storage.IsActive)) continue;
            if (amount == 0) break;
            amount = storage.Store(item, amount);
        }

        return amount;
    }

    protected override void FixedUpdate()
    {
        if (Rb is null) return;
        var drag = Math.Max(InertiaDamperDrag, AtmosphericDrag);
        Rb.Drag = drag;
        Rb.AngularDrag = drag;
        if (!HasSynced) return;

        var step = Host!.Clock.FixedDeltaTime;
        if (_remoteMotion.HasMotion)
        {
            FollowMotion(step);
            return;
        }

        var smoothTime = 5 * step;
        var position = Mathf.SmoothDamp(Transform.Position, SyncedPosition, ref _smoothDampSyncPositionVelocity, smoothTime, step);
        var rotation = Mathf.SmoothDampAngle(Transform.Rotation, SyncedRotation, ref _smoothDampSyncRotationVelocity, smoothTime, step);
        Rb.MovePosition(position);
        Rb.MoveRotation(rotation);
    }

    // The pose the motion gives for the end of this step, reached by the body over the step.
    private void FollowMotion(float step)
    {
        _remoteMotion.Advance(step);
        var now = Network.NetworkManager.SharedTimeAtFixedStepEnd(Host!);
        var (position, rotation) = _remoteMotion.Predict(now);
        var current = Transform.Rotation;
        rotation = current + Mathf.DeltaAngle(current, rotation);
        SyncedPosition = position;
        SyncedRotation = rotation;
        Rb!.MovePosition(position);
        Rb.MoveRotation(rotation);
    }

    private static PhysicsMaterial2D SlipperyMaterial(Host host)
    {
        if (host.Resources.Exists<PhysicsMaterial2D>(SlipperyMaterialPath) && host.Resources.Load<PhysicsMaterial2D>(SlipperyMaterialPath) is { } existing)
        {
            return existing;
        }

        var material = new PhysicsMaterial2D(SlipperyMaterialPath, 0.05f, 0f);
        host.Resources.Add(SlipperyMaterialPath, material);
        return material;
    }

    private IEnumerator ReconsiderRoutine()
    {
        yield return null;
        _reconsiderPending = false;
        if (_replaced) yield break;

        // A block destroyed earlier this frame is still here until the frame ends; it is gone all the same.
        Blocks.RemoveAll(b => b.IsDestroyed || !b.IsActive);
        if (Blocks.Count == 0)
        {
            Retire();
            yield break;
        }

        var groups = GroupBlocks();
        if (groups.Count >= 2) SplitInto(groups);
    }

    /// <summary>Hands each group of blocks to a new segment that goes on with this one's motion, then retires this one.</summary>
    private void SplitInto(List<List<Block>> groups)
    {
        var velocity = Rb?.Velocity ?? Vector2.Zero;
        var angularVelocity = Rb?.AngularVelocity ?? 0;
        var vehicle = Vehicle ?? GetComponentInParent<Vehicle>();
        if (vehicle is null) return;

        // Every piece's body exists before any block moves, and this segment's body, retired below and gone at
        // the end of the frame, leaves the simulation first: the physics never pairs a moved block with those
        // still to move. Kinematic, the old body also has no mass to work out again as each collider leaves.
        var pieces = groups.ConvertAll(_ => CreateEmpty(vehicle, this, withBody: true));
        if (Rb is not null)
        {
            Rb.Simulated = false;
            Rb.BodyType = RigidbodyType2D.Kinematic;
        }

        for (var g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            var piece = pieces[g];
            foreach (var block in group) piece.Add(block);
            piece.Setup();
            Utils.SortChildren(piece.Transform);
            piece.Rb!.Velocity = velocity;
            piece.Rb.AngularVelocity = angularVelocity;
            foreach (var block in group)
            {
                if (block is Wheel wheel) wheel.InitializeJoint();
            }
        }

        Blocks.Clear();
        Retire();
    }

    /// <summary>The connected pieces of this segment's remaining blocks, in block order; other segments' blocks never join.</summary>
    private List<List<Block>> GroupBlocks()
    {
        var members = new HashSet<Block>(Blocks);
        var index = new TouchingIndex(Blocks);
        var groups = new List<List<Block>>();
        var groupOf = new Dictionary<Block, List<Block>>();
        foreach (var b in Blocks)
        {
            var touching = index.GetTouching(b);
            groupOf.TryGetValue(b, out var g);
            var any = false;
            foreach (var n in touching)
            {
                if (!members.Contains(n)) continue;
                any = true;
                groupOf.TryGetValue(n, out var h);
                if (g is null && h is not null)
                {
                    h.Add(b);
                    groupOf[b] = h;
                    g = h;
                }
                else if (g is null)
                {
                    g = [b, n];
                    groups.Add(g);
                    groupOf[b] = g;
                    groupOf[n] = g;
                }
                else if (h is not null && !ReferenceEquals(g, h))
                {
                    foreach (var moved in h)
                    {
                        g.Add(moved);
                        groupOf[moved] = g;
                    }

                    groups.Remove(h);
                }
                else if (h is null)
                {
                    g.Add(n);
                    groupOf[n] = g;
                }
            }

            if (!any && g is null)
            {
                var single = new List<Block> { b };
                groups.Add(single);
                groupOf[b] = single;
            }
        }

        return groups;
    }

    private void Retire()
    {
        _replaced = true;
        Vehicle?.Segments.Remove(this);
        Destroy(GameObject);
    }
}
