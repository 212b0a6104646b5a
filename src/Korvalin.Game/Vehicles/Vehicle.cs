using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// The flight-time root of a loaded vehicle: its owner, its core and its segments. Set up once; the
/// block indices given at set-up name blocks on the wire for the vehicle's whole life.
/// </summary>
public sealed class Vehicle : Behaviour
{
    public const string NametagCanvasName = "Nametag Canvas";
    public const string NametagTemplatePath = "UI/Nametag";

    private readonly List<Block> _blocksByIndex = [];

    public Player? Owner { get; private set; }

    /// <summary>The core block; null once it is destroyed.</summary>
    public Core? Core { get; private set; }

    /// <summary>The segments in the order their set-up ran; a segment's place here is its index on the wire.</summary>
    public List<Segment> Segments { get; } = [];

    /// <summary>Every block of the vehicle by its stable index (destroyed ones stay in their place).</summary>
    public IReadOnlyList<Block> BlocksByIndex => _blocksByIndex;

    /// <summary>Called once, right after the vehicle object is loaded.</summary>
    public void Setup(Player? owner)
    {
        Owner = owner;
        Core = GetComponentInChildren<Core>();
        var blocks = GetComponentsInChildren<Block>();
        CreateSegments(blocks);

        // The order right after set-up is the same on every peer; it fixes each block's index for good.
        _blocksByIndex.Clear();
        foreach (var block in GetBlockOrder())
        {
            block.Index = _blocksByIndex.Count;
            _blocksByIndex.Add(block);
        }

        foreach (var block in blocks) block.Initialize();
        if (owner is { IsLocal: false }) CreateNametag(owner);
    }

    /// <summary>Groups <paramref name="blocks"/> into segments and sets each segment up.</summary>
    public void CreateSegments(IReadOnlyList<Block> blocks)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        var index = new TouchingIndex(blocks);
        foreach (var b in blocks)
        {
            var touching = index.GetTouching(b);
            if (touching.Count == 0)
            {
                Segment.Create(b, this, null);
                continue;
            }

            foreach (var t in touching)
            {
                if (b.Segment is { } own && ReferenceEquals(t.Segment, own)) continue;
                if (b.Segment is { } mine && t.Segment is { } theirs) Segment.Merge(mine, theirs);
                else if (b.Segment is { } current) current.Add(t);
                else if (t.Segment is { } other) other.Add(b);
                else Segment.Create(b, this, null).Add(t);
            }
        }

        foreach (var child in Transform.Children.ToArray())
        {
            if (child.GameObject.GetComponent<Segment>() is { } segment)
            {
                segment.Setup();
                Utils.SortChildren(segment.Transform);
            }
            else
            {
                Host?.Log.Warning("Why is there a non-segment here?");
            }
        }
    }

    /// <summary>
    /// The vehicle block order: segments in child order, blocks in child order, every shown block
    /// (including ones destroyed this frame whose removal is pending).
    /// </summary>
    public List<Block> GetBlockOrder()
    {
        var order = new List<Block>();
        foreach (var segmentTransform in Transform.Children)
        {
            if (!segmentTransform.GameObject.ActiveInHierarchy || segmentTransform.GameObject.GetComponent<Segment>() is null) continue;
            foreach (var child in segmentTransform.Children)
            {
                if (child.GameObject.ActiveInHierarchy && child.GameObject.GetComponent<Block>() is { } block && !block.IsDestroyed)
                {
                    order.Add(block);
                }
            }
        }

        return order;
    }

    /// <summary>The block with this stable index, or null when the index was never given.</summary>
    public Block? GetBlockByIndex(int index) =>
        index >= 0 && index < _blocksByIndex.Count ? _blocksByIndex[index] : null;

    public OrderedDictionary<Item, int> GetRacks()
    {
        var racks = new OrderedDictionary<Item, int>();
        foreach (var storage in GetComponentsInChildren<Storage>())
        {
            foreach (var (item, amount) in storage.Racks) racks.AddRack(item, amount);
        }

        return racks;
    }

    /// <summary>Stores every entry; each entry is left holding what did not fit.</summary>
    public OrderedDictionary<Item, int> Store(OrderedDictionary<Item, int> racks)
    {
        ArgumentNullException.ThrowIfNull(racks);
        foreach (var item in racks.Keys.ToArray()) racks[item] = Store(item, racks[item]);
        return racks;
    }

    /// <summary>Fills storage segment by segment, in segment order; returns what did not fit.</summary>
    public int Store(Item item, int amount)
    {
        ArgumentNullException.ThrowIfNull(item);
        foreach (var segment in Segments)
        {
            if (amount == 0) break;
            amount = segment.Store(item, amount);
        }

        return amount;
    }

    public int GetTotalStorageCapacity()
    {
        var total = 0;
        foreach (var storage in GetComponentsInChildren<Storage>()) total += storage.GetTotalCapacity();
        return total;
    }

    public int GetTotalStorageMaxCapacity()
    {
        var total = 0;
        foreach (var storage in GetComponentsInChildren<Storage>()) total += storage.MaxCapacity;
        return total;
    }

    protected override void Update()
    {
        if (Core is null || Core.IsDestroyed) Core = GetComponentInChildren<Core>();
    }

    private void CreateNametag(Player owner)
    {
        var host = Host!;
        var canvas = GameObject.Find(NametagCanvasName);
        if (canvas is null || host.Resources.Load<GameObject>(NametagTemplatePath) is not { } template) return;
        var tag = Instantiate(template, canvas.Transform);
        tag.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        tag.Transform.LocalRotation = 0;
        tag.Name = owner.Username;
        if (Core is not null && tag.GetComponent<INametag>() is { } nametag) nametag.SetTarget(Core.Transform, owner.Username);
    }
}
