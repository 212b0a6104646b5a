using System.Text;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Presentation.DebugTools;

/// <summary>
/// The console commands of one host. A command registered while a scene is being built belongs to that scene and
/// disappears with it, so a handler never reaches into objects of a scene that has gone; commands registered from
/// the persistent scene (or with <c>wholeRun</c>) stay for the whole run.
/// </summary>
public sealed class DebugCommands
{
    private readonly Host _host;
    private readonly Dictionary<string, DebugCommand> _commands = new(StringComparer.OrdinalIgnoreCase);

    private DebugCommands(Host host) => _host = host;

    /// <summary>The registry of <paramref name="host"/>, made on first use.</summary>
    public static DebugCommands Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<DebugCommands>() is { } existing) return existing;
        var commands = new DebugCommands(host);
        host.Register(commands);
        commands.RegisterBuiltIns();
        return commands;
    }

    /// <summary>The live commands, sorted by name.</summary>
    public IReadOnlyList<DebugCommand> Commands
    {
        get
        {
            Prune();
            return [.. _commands.Values.OrderBy(c => c.Name, StringComparer.OrdinalIgnoreCase)];
        }
    }

    /// <summary>Adds or replaces a command. Names are one word, matched without regard to case.</summary>
    public void Register(string name, string help, Action<string[]> handler, bool wholeRun = false)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace))
            throw new ArgumentException("A command name is one word.", nameof(name));
        var active = _host.Scenes.ActiveScene;
        var scene = wholeRun || ReferenceEquals(active, _host.Scenes.PersistentScene) ? null : active;
        _commands[name] = new DebugCommand(name, help ?? "", handler, scene);
    }

    public bool Unregister(string name) => _commands.Remove(name);

    public bool Contains(string name)
    {
        Prune();
        return _commands.ContainsKey(name);
    }

    /// <summary>
    /// Runs a typed line: the first word names the command, the rest are its arguments (double quotes keep spaces
    /// together). The line is echoed to the log; an unknown command or a failing handler is logged, never thrown.
    /// </summary>
    public bool Run(string line)
    {
        var words = Split(line ?? "");
        if (words.Count == 0) return false;
        _host.Log.Info("> " + line!.Trim());
        Prune();
        if (!_commands.TryGetValue(words[0], out var command))
        {
            _host.Log.Warning($"[Console] Unknown command \"{words[0]}\"; type help for the list.");
            return false;
        }

        try
        {
            command.Handler([.. words.Skip(1)]);
            return true;
        }
        catch (Exception e)
        {
            _host.Log.Exception(e);
            return false;
        }
    }

    /// <summary>Splits on white space; double quotes group words, and a quote inside quotes is written twice.</summary>
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var quoted = false;
        var any = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '"')
            {
                if (quoted && i + 1 < line.Length && line[i + 1] == '"')
                {
                    word.Append('"');
                    i++;
                    continue;
                }

                quoted = !quoted;
                any = true;
                continue;
            }

            if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any || word.Length > 0) words.Add(word.ToString());
                word.Clear();
                any = false;
                continue;
            }

            word.Append(c);
        }

        if (any || word.Length > 0) words.Add(word.ToString());
        return words;
    }

    private void RegisterBuiltIns()
    {
        Register("help", "lists the commands", _ =>
        {
            foreach (var c in Commands) _host.Log.Info($"{c.Name} - {c.Help}");
        }, wholeRun: true);
        Register("clear", "empties the console", _ => DebugConsole.Instance?.Clear(), wholeRun: true);
        Register("asteroids", "asteroids [count]: spawns a belt of asteroids around your vehicle (test flight)", SpawnAsteroids, wholeRun: true);
    }

    /// <summary>Most asteroids one command spawns.</summary>
    public const int MaxAsteroids = 200;

    /// <summary>Where the console's belt starts, in units from the vehicle.</summary>
    public const float ConsoleBeltInnerRadius = 17;

    private void SpawnAsteroids(string[] args)
    {
        var count = 20;
        if (args.Length > 0 && (!int.TryParse(args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out count) || count is < 1 or > MaxAsteroids))
        {
            _host.Log.Warning($"[Console] asteroids takes a count from 1 to {MaxAsteroids}.");
            return;
        }

        if (Gameplay.GameManager.Instance is not { } game || Gameplay.GameManager.IsMultiplayer() || game.LocalVehicle?.Core is not { } core)
        {
            _host.Log.Warning("[Console] asteroids works in a test flight with a vehicle.");
            return;
        }

        if (World.AsteroidManager.Instance is null) new GameObject("Asteroids").AddComponent<World.AsteroidManager>();

        // The first one lies in plain sight beside the vehicle; the belt spaces the rest from it.
        World.AsteroidManager.Instance!.Spawn(core.Transform.Position + new System.Numerics.Vector2(ConsoleBeltInnerRadius, 0), 0, "Rock", null);
        count--;
        var belt = new GameObject("Asteroid Belt").AddComponent<World.AsteroidBelt>();
        belt.Transform.Position = core.Transform.Position;
        // The nearest ones show on the screen at the usual zoom (half a view is about 10 units high) without touching
        // the vehicle: the largest asteroid reaches about 14 units from its centre. Wide enough for the count.
        var record = new Realm.Scriptables.AsteroidBelt("Console")
        {
            AsteroidsAmount = count,
            InnerRingRadius = ConsoleBeltInnerRadius,
            OuterRingRadius = ConsoleBeltInnerRadius + 30 + (6 * count),
        };
        record.AsteroidTypes.AddRange([new("Asteroids/Rock", 0.5f), new("Asteroids/Iron", 0.3f), new("Asteroids/Ice", 0.2f)]);
        belt.Initialize(record);
        _host.Log.Info($"[Console] Spawned {World.AsteroidManager.Instance!.Asteroids.Count} asteroids around the vehicle; the radar shows the nearest.");
    }

    private void Prune()
    {
        var active = _host.Scenes.ActiveScene;
        List<string>? gone = null;
        foreach (var (name, command) in _commands)
        {
            if (command.Scene is not null && !ReferenceEquals(command.Scene, active)) (gone ??= []).Add(name);
        }

        if (gone is null) return;
        foreach (var name in gone) _commands.Remove(name);
    }
}
