using System.Numerics;

namespace Korvalin.Engine.Objects;

/// <summary>
/// Position (units), rotation (degrees, counter-clockwise) and scale of an object, relative to its parent,
/// with ordered children. World values are cached and recomputed when something above changes.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private bool _worldDirty = true;
    private Matrix3x2 _world = Matrix3x2.Identity;
    private float _worldRotation;
    private Vector2 _lossyScale = Vector2.One;

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>Changes whenever a child is added, taken away or moved in the order: lets a cache over the children know it is stale.</summary>
    public int ChildrenVersion { get; private set; }

    /// <summary>Changes whenever this transform's local pose or parent changes.</summary>
    public int LocalVersion { get; private set; }

    /// <summary>Changes whenever this transform or any descendant changes its local pose or parent.</summary>
    internal int SubtreeVersion { get; private set; }

    /// <summary>Changes whenever the world pose is worked out anew, so a cache of something placed by it knows it is stale.</summary>
    internal int WorldVersion
    {
        get
        {
            EnsureWorld();
            return _worldVersion;
        }
    }

    private int _worldVersion;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            LocalChanged();
        }
    }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            LocalChanged();
        }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            LocalChanged();
        }
    }

    public Vector2 Position
    {
        get
        {
            EnsureWorld();
            return _world.Translation;
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get
        {
            EnsureWorld();
            return _worldRotation;
        }
        set
        {
            if (_parent is null)
            {
                LocalRotation = value;
                return;
            }
            var flip = _parent.IsMirrored ? -1f : 1f;
            LocalRotation = (value - _parent.Rotation) * flip;
        }
    }

    /// <summary>World scale (signs kept), ignoring any skew from rotated non-uniform parents.</summary>
    public Vector2 LossyScale
    {
        get
        {
            EnsureWorld();
            return _lossyScale;
        }
    }

    public Matrix3x2 LocalToWorld
    {
        get
        {
            EnsureWorld();
            return _world;
        }
    }

    public Matrix3x2 WorldToLocal => Matrix3x2.Invert(LocalToWorld, out var inv) ? inv : Matrix3x2.Identity;

    /// <summary>Whether the world transform flips handedness (an odd number of negative scales).</summary>
    public bool IsMirrored
    {
        get
        {
            var s = LossyScale;
            return s.X * s.Y < 0;
        }
    }

    /// <summary>The object's local +x axis in world space.</summary>
    public Vector2 Right => Vector2.Normalize(TransformDirection(Vector2.UnitX));

    /// <summary>The object's local +y axis in world space.</summary>
    public Vector2 Up => Vector2.Normalize(TransformDirection(Vector2.UnitY));

    public void SetPositionAndRotation(Vector2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world) => Vector2.Transform(world, WorldToLocal);

    public Vector2 TransformDirection(Vector2 local) => Vector2.TransformNormal(local, LocalToWorld);

    public Vector2 InverseTransformDirection(Vector2 world) => Vector2.TransformNormal(world, WorldToLocal);

    /// <summary>Rotates about the world z axis by <paramref name="degrees"/>.</summary>
    public void Rotate(float degrees) => Rotation += degrees;

    public void Translate(Vector2 worldDelta) => Position += worldDelta;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The direct child with this name, or a path "a/b" of descendants.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (c.GameObject.Name != part) continue;
                next = c;
                break;
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.ChildrenVersion++;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Puts the children in the order of <paramref name="comparison"/> in one go; children that compare equal
    /// keep their order. Like <see cref="SetSiblingIndex"/>, this changes no pose.
    /// </summary>
    public void SortChildren(Comparison<Transform> comparison)
    {
        ArgumentNullException.ThrowIfNull(comparison);
        if (_children.Count < 2) return;
        var entries = new (Transform Child, int Order)[_children.Count];
        for (var i = 0; i < entries.Length; i++) entries[i] = (_children[i], i);
        Array.Sort(entries, (a, b) =>
        {
            var c = comparison(a.Child, b.Child);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
        for (var i = 0; i < entries.Length; i++) _children[i] = entries[i].Child;
        ChildrenVersion++;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{GameObject.Name}' under its own descendant.");
        if (newParent is not null && !ReferenceEquals(newParent.GameObject.Host, GameObject.Host))
            throw new InvalidOperationException("Objects of different hosts cannot be parented.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (_parent is null)
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
        else
        {
            _parent._children.Remove(this);
            _parent.ChildrenVersion++;
        }

        _parent = newParent;
        if (newParent is null)
        {
            GameObject.Scene?.AddRoot(GameObject);
        }
        else
        {
            newParent._children.Add(this);
            newParent.ChildrenVersion++;
            GameObject.Scene = newParent.GameObject.Scene;
            SetSceneRecursive(newParent.GameObject.Scene);
        }

        if (worldPositionStays)
        {
            var parentScale = newParent?.LossyScale ?? Vector2.One;
            _localScale = new Vector2(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y);
            _localPosition = newParent is null ? worldPos : newParent.InverseTransformPoint(worldPos);
            _localRotation = newParent is null ? worldRot : (worldRot - newParent.Rotation) * (newParent.IsMirrored ? -1f : 1f);
        }
        LocalChanged();
        GameObject.RefreshActiveInHierarchy();
        NotifyParentChanged();
    }

    private void SetSceneRecursive(Scenes.Scene? scene)
    {
        GameObject.Scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    private void NotifyParentChanged()
    {
        if (!GameObject.IsTemplate)
            foreach (var c in GameObject.Components.ToArray())
                if (c is not Korvalin.Engine.Objects.Transform) c.InvokeParentChanged();
        foreach (var child in _children.ToArray())
            child.NotifyParentChanged();
    }

    internal Transform[] ChildrenSnapshot() => _children.ToArray();

    internal void DetachForDestroy()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent.ChildrenVersion++;
        _parent = null;
    }

    /// <summary>Appends a child during template building, without lifecycle or world-pose work.</summary>
    internal void AttachChildRaw(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        ChildrenVersion++;
        child.MarkDirty();
    }

    internal void SetLocalRaw(Vector2 position, float rotation, Vector2 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        LocalChanged();
    }

    private void LocalChanged()
    {
        LocalVersion++;
        for (var t = this; t is not null; t = t._parent) t.SubtreeVersion++;
        MarkDirty();
    }

    private void MarkDirty()
    {
        // Invariant: a dirty transform has only dirty descendants, so the walk can stop early.
        if (_worldDirty) return;
        _worldDirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var rad = _localRotation * (MathF.PI / 180f);
        var local = Matrix3x2.CreateScale(_localScale) * Matrix3x2.CreateRotation(rad) * Matrix3x2.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            var parentWorld = _parent.LocalToWorld;
            _world = local * parentWorld;
            var flip = _parent.IsMirrored ? -1f : 1f;
            _worldRotation = _parent._worldRotation + (flip * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldVersion++;
        _worldDirty = false;
    }
}
