using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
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
/// <item>A lone body whose fixtures all moved inside their fat boxes is parked: it records its pose and how far
/// any of its fixtures' boxes may travel before one leaves its fat box (the least room left, against the
/// farthest corner from the body's centre). While a step's poses stay within that, the library's box update of
/// each <see cref="TrackedPolygonShape"/> returns at once with an empty box, and <see cref="MoveProxy"/> ignores
/// it: it would have changed nothing. The first pose outside unparks the body and every box is computed again.</item>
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
    private readonly List<BodyBox> _synced = [];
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
        // A parked body's fixture, known to be inside its fat box.
        if (aabb.LowerBound.X > aabb.UpperBound.X) return;
        if (proxyId < _proxyBoxes.Length && _proxyBoxes[proxyId] is { Alone: true } box)
        {
            _tree.GetFatAABB(proxyId, out var fat);
            if (!fat.Contains(ref aabb))
            {
                var roomy = new AABB(
                    new AVector2(aabb.LowerBound.X - AloneMargin, aabb.LowerBound.Y - AloneMargin),
                    new AVector2(aabb.UpperBound.X + AloneMargin, aabb.UpperBound.Y + AloneMargin));
                if (_tree.MoveProxy(proxyId, ref roomy, displacement)) BufferMove(proxyId);
                _tree.GetFatAABB(proxyId, out fat);
            }

            NoteSynced(box, ref aabb, ref fat);
            return;
        }

        if (_tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    /// <summary>Counts a lone body's exact box update and keeps the least room left between a swept box and its fat box.</summary>
    private void NoteSynced(BodyBox box, ref AABB aabb, ref AABB fat)
    {
        if (!box.Listed)
        {
            box.Listed = true;
            _synced.Add(box);
        }

        box.Synced++;
        var room = MathF.Min(
            MathF.Min(aabb.LowerBound.X - fat.LowerBound.X, aabb.LowerBound.Y - fat.LowerBound.Y),
            MathF.Min(fat.UpperBound.X - aabb.UpperBound.X, fat.UpperBound.Y - aabb.UpperBound.Y));
        if (room < box.Room) box.Room = room;
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        Unregister(proxyId);
        _tree.SetUserData(proxyId, proxy);
        if (proxy.Fixture?.Body is not { } body) return;

        if (!_bodyBoxes.TryGetValue(body, out var box))
        {
            box = new BodyBox(body);
            _bodyBoxes.Add(body, box);
            _newBoxes.Add(box);
        }

        box.Proxies.Add(proxyId);
        box.Dirty = true;
        // The new fixture has not been moved with the others yet: the count of moved fixtures starts again.
        box.ShapesChanged();
        if (proxy.Fixture.Shape is TrackedPolygonShape tracked) tracked.Body = box;
        if (proxyId >= _proxyBoxes.Length) Array.Resize(ref _proxyBoxes, Math.Max(proxyId + 1, _proxyBoxes.Length * 2));
        _proxyBoxes[proxyId] = box;
    }

    public FixtureProxy GetProxy(int proxyId) => _tree.GetUserData(proxyId);

    /// <summary>Whether the body's tracked shapes skip their box updates for now.</summary>
    internal bool IsParked(Body body) => _bodyBoxes.TryGetValue(body, out var box) && box.IsParked;

    public void GetFatAABB(int proxyId, out AABB aabb) => _tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => _tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => _tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => _tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin)
    {
        foreach (var box in _bodyBoxes.Values) box.Unpark();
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
        ParkSynced();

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

    /// <summary>Below this much room a parked body would unpark at once.</summary>
    private const float MinimumParkingRoom = 0.02f;

    /// <summary>Parks the lone bodies all of whose fixtures were moved since the last pairing.</summary>
    private void ParkSynced()
    {
        foreach (var box in _synced)
        {
            if (!box.IsParked && box.Alone && box.Proxies.Count > 0 && box.Synced >= box.Proxies.Count) Park(box);
            box.Listed = false;
            box.Synced = 0;
            box.Room = float.PositiveInfinity;
        }

        _synced.Clear();
    }

    private void Park(BodyBox box)
    {
        if (!box.ShapesMeasured) MeasureShapes(box);
        if (box.TrackedShapes == 0) return;
        box.Body.GetTransform(out var xf);
        // Room for the rounding of the library's boxes, which grows with the distance from the origin.
        var magnitude = MathF.Abs(xf.p.X) + MathF.Abs(xf.p.Y) + box.Reach;
        var room = box.Room - (1e-3f + (2e-6f * magnitude));
        if (room > MinimumParkingRoom) box.Park(ref xf, room);
    }

    /// <summary>The centre of the tracked polygons' corners in body space and the farthest corner's distance from it.</summary>
    private void MeasureShapes(BodyBox box)
    {
        box.ShapesMeasured = true;
        var min = new AVector2(float.PositiveInfinity);
        var max = new AVector2(float.NegativeInfinity);
        var tracked = 0;
        foreach (var proxyId in box.Proxies)
        {
            if (_tree.GetUserData(proxyId).Fixture?.Shape is not TrackedPolygonShape shape) continue;
            tracked++;
            foreach (var v in shape.Vertices)
            {
                min = new AVector2(MathF.Min(min.X, v.X), MathF.Min(min.Y, v.Y));
                max = new AVector2(MathF.Max(max.X, v.X), MathF.Max(max.Y, v.Y));
            }
        }

        box.TrackedShapes = tracked;
        if (tracked == 0) return;
        var centre = (min + max) * 0.5f;
        var reach = 0f;
        foreach (var proxyId in box.Proxies)
        {
            if (_tree.GetUserData(proxyId).Fixture?.Shape is not TrackedPolygonShape shape) continue;
            foreach (var v in shape.Vertices) reach = MathF.Max(reach, (v - centre).Length());
        }

        box.Centre = centre;
        box.Reach = reach;
    }

    /// <summary>A collider changed a fixture's shape in place: its body's parking no longer holds.</summary>
    internal static void ShapeChanged(Shape shape)
    {
        if (shape is TrackedPolygonShape { Body: { } box }) box.ShapesChanged();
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
        box.ShapesChanged();
        if (_tree.GetUserData(proxyId).Fixture?.Shape is TrackedPolygonShape tracked && tracked.Body == box) tracked.Body = null;
    }

    private void BufferMove(int proxyId)
    {
        if (_moveCount == _moveBuffer.Length) Array.Resize(ref _moveBuffer, _moveBuffer.Length * 2);
        _moveBuffer[_moveCount++] = proxyId;
    }

    /// <summary>One body's fixtures, the box around them all, and which of them moved since the last pairing.</summary>
    internal sealed class BodyBox(Body body)
    {
        public Body Body { get; } = body;

        public HashSet<int> Proxies { get; } = [];

        public List<int> Moved { get; } = [];

        public AABB Bounds;

        public int TreeId { get; set; } = NullProxy;

        public bool Dirty { get; set; }

        /// <summary>No foreign fixture box met this body's box when it last moved.</summary>
        public bool Alone { get; set; }

        // ---- parking ----

        /// <summary>Every box of a tracked shape is known to stay inside its fat box while the poses stay near the recorded one.</summary>
        public bool IsParked;

        /// <summary>In the list of bodies moved since the last pairing.</summary>
        public bool Listed;

        /// <summary>Exact box updates of this body's fixtures since the last pairing.</summary>
        public int Synced;

        /// <summary>The least room left between a fixture's swept box and its fat box in those updates.</summary>
        public float Room = float.PositiveInfinity;

        public bool ShapesMeasured;

        public int TrackedShapes;

        /// <summary>A point in body space near the middle of the tracked shapes.</summary>
        public AVector2 Centre;

        /// <summary>The farthest corner of a tracked shape from <see cref="Centre"/>.</summary>
        public float Reach;

        private AVector2 _parkedCentre;
        private Complex _parkedRotation;
        private float _parkedRoom;
        private Transform _near;
        private Transform _nearToo;

        public void Park(ref Transform xf, float room)
        {
            _parkedCentre = Transform.Multiply(ref Centre, ref xf);
            _parkedRotation = xf.q;
            _parkedRoom = room;
            _near = _nearToo = new Transform(new AVector2(float.NaN), 0);
            IsParked = true;
        }

        public void Unpark() => IsParked = false;

        /// <summary>Fixtures came, went or changed shape: unparked, measured again, and counted afresh.</summary>
        public void ShapesChanged()
        {
            IsParked = false;
            ShapesMeasured = false;
            Synced = 0;
            Room = float.PositiveInfinity;
        }

        /// <summary>
        /// Whether a box update of one of the body's shapes at <paramref name="xf"/> can be skipped. The library
        /// sweeps each box from the step's first pose to the body's present one and asks for both, the same two for
        /// every fixture: both must be near, or the body unparks (and stays so until the next pairing), so that no
        /// fixture's box is ever half computed.
        /// </summary>
        public bool Covers(ref Transform xf)
        {
            Body.GetTransform(out var present);
            if (Near(ref xf) && Near(ref present)) return true;
            IsParked = false;
            return false;
        }

        private bool Near(ref Transform xf)
        {
            if (Same(ref xf, ref _near) || Same(ref xf, ref _nearToo)) return true;
            // Every corner moves by at most the centre's travel plus the turn's chord at the farthest corner.
            var centre = Transform.Multiply(ref Centre, ref xf);
            var dx = centre.X - _parkedCentre.X;
            var dy = centre.Y - _parkedCentre.Y;
            var dr = xf.q.R - _parkedRotation.R;
            var di = xf.q.i - _parkedRotation.i;
            var travel = MathF.Sqrt((dx * dx) + (dy * dy)) + (Reach * MathF.Sqrt((dr * dr) + (di * di)));
            if (!(travel < _parkedRoom)) return false;
            _nearToo = _near;
            _near = xf;
            return true;
        }

        private static bool Same(ref Transform a, ref Transform b) =>
            a.p.X == b.p.X && a.p.Y == b.p.Y && a.q.R == b.q.R && a.q.i == b.q.i;
    }
}
