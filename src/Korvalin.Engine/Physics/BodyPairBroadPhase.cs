using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvalin.Engine.Physics;

/// <summary>
/// The physics world's broad phase: a dynamic AABB tree of fixture proxies, like the library's own, tuned for
/// vehicles made of hundreds of touching block fixtures on one body.
/// <list type="bullet">
/// <item>Pairs of fixtures on the same body are never collected: the contact manager throws them away anyway,
/// and a moving vehicle's blocks each overlap up to eight neighbours, so they were most of the pairs sorted.</item>
/// <item>Pairs are packed into 64-bit keys and sorted as plain numbers (no comparer calls).</item>
/// <item>Each body also has one box around all its fixtures' boxes, in a second, small tree. A moving body whose
/// box meets no other body's box has no new pairs, so its fixtures are not looked up one by one at all.</item>
/// <item>A moving body whose box does meet another's looks up the tree once with its box, which gives every foreign
/// fixture any of its fixtures can touch; its moved fixtures are paired against those few instead of each
/// walking the tree from the root (a vehicle flying low over a planet meets the planet's box all the time).</item>
/// <item>A fixture that leaves its fat box while its body has nothing near is re-inserted with
/// <see cref="AloneMargin"/> more room, so a vehicle flying through open space re-inserts its hundreds of fixtures
/// a few times less often. Near anything, fat boxes are the library's own: roomier boxes there would only make
/// contacts that touch nothing and cost a narrow-phase test every step.</item>
/// </list>
/// Pairs reach the contact manager in the library's ascending (B, A) order. While no body has been alone the
/// contacts are made in the same steps and order as with the stock broad phase; the roomier boxes of lone bodies
/// make some contacts a little earlier, which can reorder the solver's work, so colliding bodies then move
/// differently from the stock broad phase (but the same on every run), while the touching contacts are the same.
/// </summary>
internal sealed class BodyPairBroadPhase : IBroadPhase
{
    /// <summary>Room added around a lone body's fixture box beyond the library's own margin when it is re-inserted.</summary>
    public const float AloneMargin = 0.5f;

    private const int NullProxy = -1;

    private readonly DynamicTree<FixtureProxy> _tree = new();
    private readonly DynamicTree<int> _bodyTree = new();
    private readonly Dictionary<Body, BodyBox> _bodyBoxes = new(ReferenceEqualityComparer.Instance);
    private readonly List<BodyBox> _boxes = [];
    private readonly List<BodyBox> _movedBoxes = [];
    private readonly List<BodyBox> _newBoxes = [];
    private readonly BroadPhaseQueryCallback _queryCallback;
    private readonly BroadPhaseQueryCallback _bodyQueryCallback;
    private readonly BroadPhaseQueryCallback _foreignQueryCallback;
    private readonly List<int> _foreign = [];
    private BodyBox?[] _proxyBoxes = new BodyBox?[64];
    private int[] _moveBuffer = new int[64];
    private int _moveCount;
    private ulong[] _pairs = new ulong[64];
    private int _pairCount;
    private int _queryProxyId;
    private Body? _queryBody;
    private BodyBox? _queryBox;
    private bool _queryMetOther;

    public BodyPairBroadPhase()
    {
        _queryCallback = QueryCallback;
        _bodyQueryCallback = BodyQueryCallback;
        _foreignQueryCallback = ForeignQueryCallback;
    }

    /// <summary>Above this many foreign fixtures near a moving body, its moved fixtures walk the tree one by one instead.</summary>
    private const int MaxForeignCandidates = 48;

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        var proxyId = _tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(proxyId);
        return proxyId;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < _moveCount; i++)
        {
            if (_moveBuffer[i] == proxyId) _moveBuffer[i] = NullProxy;
        }

        Unregister(proxyId);
        ProxyCount--;
        _tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        if (proxyId < _proxyBoxes.Length && _proxyBoxes[proxyId] is { Alone: true })
        {
            _tree.GetFatAABB(proxyId, out var fat);
            if (fat.Contains(ref aabb)) return;
            var roomy = new AABB(
                new AVector2(aabb.LowerBound.X - AloneMargin, aabb.LowerBound.Y - AloneMargin),
                new AVector2(aabb.UpperBound.X + AloneMargin, aabb.UpperBound.Y + AloneMargin));
            if (_tree.MoveProxy(proxyId, ref roomy, displacement)) BufferMove(proxyId);
            return;
        }

        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        _tree.SetUserData(proxyId, proxy);
        Unregister(proxyId);
        if (proxy.Fixture?.Body is not { } body) return;

        if (!_bodyBoxes.TryGetValue(body, out var box))
        {
            box = new BodyBox(body);
            _bodyBoxes.Add(body, box);
            _newBoxes.Add(box);
        }

        box.Proxies.Add(proxyId);
        box.Dirty = true;
        if (proxyId >= _proxyBoxes.Length) Array.Resize(ref _proxyBoxes, Math.Max(proxyId + 1, _proxyBoxes.Length * 2));
        _proxyBoxes[proxyId] = box;
    }

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        _tree.ShiftOrigin(newOrigin);
        _bodyTree.ShiftOrigin(newOrigin);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        _pairCount = 0;

        // Group the moved proxies by body; a proxy without a body yet is looked up on its own.
        for (var j = 0; j < _moveCount; j++)
        {
            var proxyId = _moveBuffer[j];
            if (proxyId == NullProxy) continue;
            var box = proxyId < _proxyBoxes.Length ? _proxyBoxes[proxyId] : null;
            if (box is null)
            {
                QueryProxy(proxyId, null);
                continue;
            }

            if (box.Moved.Count == 0) _movedBoxes.Add(box);
            box.Moved.Add(proxyId);
            box.Dirty = true;
        }

        _moveCount = 0;
        RefreshBodyBoxes();

        foreach (var box in _movedBoxes)
        {
            _queryBox = box;
            _queryMetOther = false;
            _bodyTree.Query(_bodyQueryCallback, ref box.Bounds);
            box.Alone = !_queryMetOther;
            if (_queryMetOther) PairMoved(box);

            box.Moved.Clear();
        }

        _movedBoxes.Clear();
        _queryBox = null;
        _queryBody = null;

        var pairs = _pairs.AsSpan(0, _pairCount);
        pairs.Sort();
        var previous = ulong.MaxValue;
        foreach (var key in pairs)
        {
            if (key == previous) continue;
            previous = key;
            callback((int)(uint)key, (int)(key >> 32));
        }
    }

    private void RefreshBodyBoxes()
    {
        _boxes.AddRange(_newBoxes);
        _newBoxes.Clear();
        for (var i = _boxes.Count - 1; i >= 0; i--)
        {
            var box = _boxes[i];
            if (!box.Dirty) continue;
            box.Dirty = false;
            if (box.Proxies.Count == 0)
            {
                if (box.TreeId != NullProxy) _bodyTree.RemoveProxy(box.TreeId);
                box.TreeId = NullProxy;
                if (_bodyBoxes.TryGetValue(box.Body, out var current) && current == box) _bodyBoxes.Remove(box.Body);
                _boxes[i] = _boxes[^1];
                _boxes.RemoveAt(_boxes.Count - 1);
                continue;
            }

            var first = true;
            var bounds = default(AABB);
            foreach (var proxyId in box.Proxies)
            {
                var fat = _tree.GetFatAABB(proxyId);
                if (first) bounds = fat;
                else bounds.Combine(ref fat);
                first = false;
            }

            box.Bounds = bounds;
            if (box.TreeId == NullProxy) box.TreeId = _bodyTree.AddProxy(ref bounds);
            else _bodyTree.MoveProxy(box.TreeId, ref bounds, AVector2.Zero);
        }
    }

    /// <summary>
    /// The pairs of a moved body's moved fixtures: exactly those a tree walk per fixture would give, since every
    /// fixture box a moved one overlaps also overlaps the body's box around them all.
    /// </summary>
    private void PairMoved(BodyBox box)
    {
        _foreign.Clear();
        _queryBody = box.Body;
        _tree.Query(_foreignQueryCallback, ref box.Bounds);
        // Inside another body's box but clear of every one of its fixtures (a vehicle high over a planet) is alone.
        box.Alone = _foreign.Count == 0;
        if (_foreign.Count == 0) return;
        if (_foreign.Count > MaxForeignCandidates)
        {
            foreach (var proxyId in box.Moved) QueryProxy(proxyId, box.Body);
            return;
        }

        foreach (var proxyId in box.Moved)
        {
            foreach (var other in _foreign)
            {
                if (_tree.TestFatAABBOverlap(proxyId, other)) AddPair(proxyId, other);
            }
        }
    }

    private bool ForeignQueryCallback(int proxyId)
    {
        if (_foreign.Count > MaxForeignCandidates) return false;
        if (!ReferenceEquals(_tree.GetUserData(proxyId).Fixture?.Body, _queryBody)) _foreign.Add(proxyId);
        return true;
    }

    private void QueryProxy(int proxyId, Body? body)
    {
        _queryProxyId = proxyId;
        _queryBody = body ?? _tree.GetUserData(proxyId).Fixture?.Body;
        var fat = _tree.GetFatAABB(proxyId);
        _tree.Query(_queryCallback, ref fat);
    }

    private bool BodyQueryCallback(int treeId)
    {
        if (treeId == _queryBox!.TreeId) return true;
        _queryMetOther = true;
        return false;
    }

    private bool QueryCallback(int proxyId)
    {
        if (proxyId == _queryProxyId) return true;
        if (_queryBody is not null && ReferenceEquals(_tree.GetUserData(proxyId).Fixture?.Body, _queryBody)) return true;
        AddPair(proxyId, _queryProxyId);
        return true;
    }

    private void AddPair(int proxyA, int proxyB)
    {
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        var a = Math.Min(proxyA, proxyB);
        var b = Math.Max(proxyA, proxyB);
        _pairs[_pairCount++] = ((ulong)(uint)b << 32) | (uint)a;
    }

    private void Unregister(int proxyId)
    {
        if (proxyId >= _proxyBoxes.Length || _proxyBoxes[proxyId] is not { } box) return;
        _proxyBoxes[proxyId] = null;
        box.Proxies.Remove(proxyId);
        box.Dirty = true;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount++] = proxyId;
    }

    /// <summary>One body's fixtures, the box around them all, and which of them moved since the last pairing.</summary>
    private sealed class BodyBox(Body body)
    {
        public Body Body { get; } = body;

        public HashSet<int> Proxies { get; } = [];

        public List<int> Moved { get; } = [];

        public AABB Bounds;

        public int TreeId { get; set; } = NullProxy;

        public bool Dirty { get; set; }

        /// <summary>No foreign fixture box met this body's box when it last moved.</summary>
        public bool Alone { get; set; }
    }
}
