namespace Korvalin.Engine.Objects;

/// <summary>
/// The behaviours that take part in one update phase, in the order they woke. A room of vehicles has tens of
/// thousands of behaviours (every block, sprite, collider, exhaust) and only a few kinds update, so each phase
/// walks its own list rather than asking every behaviour whether it takes part. A removal leaves a hole that
/// the next pass closes: taking one out costs nothing, and a pass under way never skips a neighbour.
/// </summary>
internal sealed class PhaseList(BehaviourPhase phase)
{
    private Behaviour?[] _items = [];
    private int _count;
    private int _holes;
    private int _passes;

    public void Add(Behaviour behaviour)
    {
        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length) Array.Resize(ref _items, Math.Max(64, _items.Length * 2));
        }

        behaviour.SetSlot(phase, _count);
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = behaviour.GetSlot(phase);
        if (slot < 0) return;
        _items[slot] = null;
        behaviour.SetSlot(phase, -1);
        _holes++;
    }

    /// <summary>Runs the phase on every started, active behaviour; those that wake during the pass join the next one.</summary>
    public void Run()
    {
        Compact();
        _passes++;
        try
        {
            var count = _count;
            var items = _items;
            for (var i = 0; i < count; i++)
            {
                var b = items[i];
                if (b is null || !b.Started || !b.IsActiveAndEnabled) continue;
                b.InvokeSafely(phase);
            }
        }
        finally
        {
            _passes--;
        }
    }

    private void Compact()
    {
        // Never under a pass: its indices must stay put.
        if (_holes == 0 || _passes > 0) return;
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            var b = _items[i];
            if (b is null) continue;
            if (kept != i)
            {
                _items[kept] = b;
                b.SetSlot(phase, kept);
            }

            kept++;
        }

        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _holes = 0;
    }
}
