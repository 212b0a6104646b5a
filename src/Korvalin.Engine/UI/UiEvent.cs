using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>Listeners of a control's event. They are code, not saved state: copies of a control start with none.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }

    internal static void Report(Exception e)
    {
        if (Host.CurrentOrNull is { } host) host.Log.Exception(e);
        else throw new InvalidOperationException("A UI listener failed outside any host.", e);
    }
}
