using Korvalin.Engine.Content;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Persistence;
using Korvalin.Engine.Routines;
using Korvalin.Engine.Scenes;
using Korvalin.Engine.Timing;

namespace Korvalin.Engine.Objects;

/// <summary>
/// One running game: its objects, clock, log, preferences, resources and controllers.
/// Everything that would otherwise be process-wide lives here, so several hosts
/// (clients, servers, tests) can share one process.
/// </summary>
public class Host : IDisposable
{
    private readonly Dictionary<Type, object> _services = [];
    private readonly PhaseList _fixedUpdates = new(BehaviourPhase.FixedUpdate);
    private readonly PhaseList _updates = new(BehaviourPhase.Update);
    private readonly PhaseList _lateUpdates = new(BehaviourPhase.LateUpdate);
    private readonly List<Behaviour> _pendingStart = [];
    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly List<IHostSystem> _systems = [];
    private IHostSystem[] _systemOrder = [];
    private readonly MainThreadSynchronizationContext _syncContext;
    private bool _disposed;

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        Log = new Logger();
        Clock = new GameClock { FixedDeltaTime = Options.FixedDeltaTime };
        Log.FrameSource = () => Clock.FrameCount;
        Input = new InputState();
        Preferences = new Preferences(Options.DataDirectory, Log);
        Resources = new ResourceStore(this, Options.AssetsDirectory);
        Components = new ComponentTypeRegistry();
        Components.Add(typeof(Host).Assembly);
        foreach (var assembly in Options.ComponentAssemblies)
            Components.Add(assembly);
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Random = Options.RandomSeed is { } seed ? new Random(seed) : new Random();
        _syncContext = new MainThreadSynchronizationContext(Log);
        HostAccess.SetCurrent(this);
    }

    /// <summary>The host of the code running now (set while a host runs its frame).</summary>
    public static Host Current => HostAccess.Current ?? throw new InvalidOperationException("No game host is running on this flow.");

    /// <summary>The current host, or null outside any host.</summary>
    public static Host? CurrentOrNull => HostAccess.Current;

    public HostOptions Options { get; }
    public Logger Log { get; }
    public GameClock Clock { get; }
    public InputState Input { get; }
    public Preferences Preferences { get; }
    public ResourceStore Resources { get; }
    public ComponentTypeRegistry Components { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public Random Random { get; }
    public SynchronizationContext SyncContext => _syncContext;

    /// <summary>Makes this host current for the calling flow until the scope is disposed.</summary>
    public HostScope Enter()
    {
        var previous = HostAccess.Current;
        HostAccess.SetCurrent(this);
        return new HostScope(previous);
    }

    public void Register<T>(T service) where T : class
    {
        _services[typeof(T)] = service;
        ServicesVersion++;
    }

    public void Unregister<T>(T service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var existing) && ReferenceEquals(existing, service))
        {
            _services.Remove(typeof(T));
            ServicesVersion++;
        }
    }

    /// <summary>Changes whenever a service is registered or unregistered: code that asks for one every step can keep it until then.</summary>
    public int ServicesVersion { get; private set; }

    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>Adds a per-host system (physics, audio, UI events...) that joins the frame.</summary>
    public T AddSystem<T>(T system) where T : IHostSystem
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        // Hooks walk a copy, so a system made during another's hook joins from the next hook on.
        _systemOrder = [.. _systems];
        return system;
    }

    public T? GetSystem<T>() where T : class, IHostSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> of wall time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = Enter();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try
        {
            RunFrame(realDeltaSeconds);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        Clock.BeginFrame(realDeltaSeconds);
        Input.BeginFrame();
        foreach (var s in _systemOrder) Guard(s.BeforeFrame);

        // Objects made since the last frame start before the physics of this one.
        RunPendingStarts();
        var steps = Clock.TakeFixedSteps();
        for (var i = 0; i < steps; i++)
        {
            Clock.InFixedStep = true;
            _fixedUpdates.Run();
            foreach (var s in _systemOrder) Guard(s.FixedStep);
            Clock.InFixedStep = false;
            Clock.EndFixedStep();
            Routines.RunFixed();
        }

        RunPendingStarts();
        _updates.Run();
        Routines.RunFrame();
        _syncContext.Pump();
        _lateUpdates.Run();
        foreach (var s in _systemOrder) Guard(s.LateFrame);
        Routines.RunEndOfFrame();
        FlushDestroyed();
        Scenes.EndOfFrame();
        Preferences.FlushIfDirty();
        Clock.EndFrame();
    }

    private void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private void RunPendingStarts()
    {
        // Starts may add behaviours that must also start before their first update.
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.IsDestroyed || b.Started) continue;
                if (!b.IsActiveAndEnabled)
                {
                    b.StartQueued = false;
                    continue;
                }
                b.Started = true;
                b.StartQueued = false;
                b.InvokeSafely(BehaviourPhase.Start);
            }
        }
    }

    /// <summary>Enters a woken behaviour in the update phases it takes part in.</summary>
    internal void AddBehaviour(Behaviour b)
    {
        if (b.Overrides(BehaviourPhase.FixedUpdate)) _fixedUpdates.Add(b);
        if (b.Overrides(BehaviourPhase.Update)) _updates.Add(b);
        if (b.Overrides(BehaviourPhase.LateUpdate)) _lateUpdates.Add(b);
    }

    internal void RemoveBehaviour(Behaviour b)
    {
        _fixedUpdates.Remove(b);
        _updates.Remove(b);
        _lateUpdates.Remove(b);
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.Started || b.StartQueued) return;
        b.StartQueued = true;
        _pendingStart.Add(b);
    }

    internal void QueueDestroy(EngineObject o) => _pendingDestroy.Add(o);

    internal void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
                if (!o.IsDestroyed) o.DestroyNow();
        }
    }

    public virtual void Dispose()
    {
        if (_disposed) return;
        using (Enter())
        {
            Scenes.UnloadAll();
            foreach (var s in _systems)
                if (s is IDisposable d) d.Dispose();
            Preferences.FlushIfDirty();
        }
        _disposed = true;
        if (ReferenceEquals(HostAccess.Current, this)) HostAccess.SetCurrent(null);
        GC.SuppressFinalize(this);
    }
}
