/*
 * Tracks the toggles that register while enabled and, when one reports turning on, switches the
 * others off through ForceOff, which does not call back into the group.
 */
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    [field: SerializeField] public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        // Works on a copy because ForceOff can run listeners, and one that disables a toggle
        // changes the list during the loop.
        foreach (var t in _toggles.ToArray()) t.ForceOff(notify);
    }

    internal void Register(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.All(o => ReferenceEquals(o, t) || !o.IsOn);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
            if (!ReferenceEquals(t, on) && t.IsOn) t.ForceOff(notify);
    }
}
