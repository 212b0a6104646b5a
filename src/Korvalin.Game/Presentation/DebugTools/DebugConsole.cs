using System.Numerics;
using System.Text;
using Korvalin.Engine.Content;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Presentation.Overlays;

namespace Korvalin.Game.Presentation.DebugTools;

/// <summary>
/// Collects the engine's log and shows it, newest first, in a box in the top-left corner, with a command line under
/// it. The back-quote key or F1 (or five fingers on the screen) opens and closes it. Only the most recent lines are
/// kept, so a long session does not grow the text without bound. One console serves the whole run: it is built
/// once and survives scene changes.
/// </summary>
public sealed class DebugConsole : Behaviour
{
    public const int DefaultMaxLines = 200;
    public const string UseProductionKey = Network.Rooms.ServerAddresses.UseProductionKey;
    public const int SortOrder = 32000;
    private const float Margin = 5;
    private const float InputHeight = 30;

    private readonly LinkedList<string> _lines = new();
    private Host? _subscribedHost;
    private bool _dirty = true;
    private bool _focusPending;
    private long _logged;
    private string? _logs;

    /// <summary>How many log lines are kept.</summary>
    [field: SerializeField] public int MaxLines { get; set; } = DefaultMaxLines;

    /// <summary>The control-key shortcuts (master server choice, sensor beams) are for development builds only.</summary>
    [field: SerializeField] public bool DevelopmentShortcuts { get; set; } = IsDevelopmentBuild;

    public bool IsOpen { get; private set; }

    public int LastTouchCount { get; private set; }

    /// <summary>The box; fades like every other panel.</summary>
    public Overlay? Overlay { get; set; }

    public Label? LogLabel { get; set; }

    public TextField? CommandField { get; set; }

    public static DebugConsole? Instance => Host.CurrentOrNull?.Get<DebugConsole>();

    /// <summary>The kept lines, newest first, each as "&lt;color=…&gt;message&lt;/color&gt;\n".</summary>
    public string Logs => _logs ??= BuildLogs();

    public int LineCount => _lines.Count;

    private static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>
    /// The console of <paramref name="host"/>: built on the first call, the same object afterwards. Every scene
    /// builder may call it.
    /// </summary>
    public static DebugConsole Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<DebugConsole>() is { IsDestroyed: false } existing) return existing;
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Debug Console", SortOrder);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var root = canvas.Rect;

        var box = UiFactory.Create("Console", root);
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = new Vector2(1 / 3f, 1 / 3f);
        box.Pivot = Vector2.Zero;
        box.SizeDelta = Vector2.Zero;
        box.AnchoredPosition = new Vector2(Margin, Margin);
        var background = box.GameObject.AddComponent<Image>();
        background.Color = new Color(0.02f, 0.03f, 0.06f, 0.93f);
        var overlay = box.GameObject.AddComponent<Overlay>();
        overlay.DoScale = false;

        var area = UiFactory.Create("Log Area", box);
        area.Stretch(8, 6, 8, InputHeight + 10);
        area.GameObject.AddComponent<RectMask>();
        var label = UiFactory.Label(area, "", 14, Alignment.TopLeft, "Log");
        label.UiRect.Stretch();
        label.Overflow = TextOverflow.Truncate;
        label.Color = Color.White;

        var field = UiFactory.TextField(box, "command (help lists them)", "Command");
        field.UiRect.AnchorMin = new Vector2(0, 1);
        field.UiRect.AnchorMax = Vector2.One;
        field.UiRect.Pivot = new Vector2(0.5f, 1);
        field.UiRect.SizeDelta = new Vector2(-12, InputHeight);
        field.UiRect.AnchoredPosition = new Vector2(0, -6 - InputHeight);
        if (field.TextComponent is { } text) text.FontSize = 15;
        if (field.Placeholder is Label hint) hint.FontSize = 15;

        var console = canvas.GameObject.AddComponent<DebugConsole>();
        console.Overlay = overlay;
        console.LogLabel = label;
        console.CommandField = field;
        field.OnSubmit.AddListener(console.Submit);
        return console;
    }

    /// <summary>Adds a command to the console of the current host (see <see cref="DebugCommands.Register"/>).</summary>
    public static void RegisterCommand(string name, string help, Action<string[]> handler) =>
        RegisterCommand(Host.Current, name, help, handler);

    public static void RegisterCommand(Host host, string name, string help, Action<string[]> handler) =>
        DebugCommands.Of(host).Register(name, help, handler);

    /// <summary>Runs a command line in the current host.</summary>
    public static bool RunCommand(string line) => DebugCommands.Of(Host.Current).Run(line);

    /// <summary>Puts a log message in front of the kept lines, coloured by its kind; the stack trace is not kept.</summary>
    public void Log(string log, string? stackTrace, LogLevel type)
    {
        var colour = type switch
        {
            LogLevel.Info => "white",
            LogLevel.Warning => "yellow",
            _ => "red",
        };
        _lines.AddFirst($"<color={colour}>{Escape(log ?? "")}</color>\n");
        _logged++;
        var max = Math.Max(1, MaxLines);
        while (_lines.Count > max) _lines.RemoveLast();
        _logs = null;
        _dirty = true;
    }

    public void Clear()
    {
        _lines.Clear();
        _logs = null;
        _dirty = true;
    }

    public void Open() => SetOpen(true);

    public void Close() => SetOpen(false);

    public void Toggle() => SetOpen(!IsOpen);

    protected override void Awake()
    {
        Host!.Register(this);
        DebugCommands.Of(Host);
    }

    protected override void OnEnable()
    {
        _subscribedHost = Host;
        if (_subscribedHost is not null) _subscribedHost.Log.MessageLogged += OnMessage;
    }

    protected override void OnDisable()
    {
        if (_subscribedHost is not null) _subscribedHost.Log.MessageLogged -= OnMessage;
        _subscribedHost = null;
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        var input = Host!.Input;
        var touches = input.Touches.Count;
        var fingers = touches == 5 && touches != LastTouchCount;
        if (input.GetKeyDown(Key.Backquote) || input.GetKeyDown(Key.F1) || fingers)
        {
            DropTypedToggle(input);
            Toggle();
        }

        LastTouchCount = touches;
        if (DevelopmentShortcuts) Shortcuts(input);
    }

    protected override void LateUpdate()
    {
        if (_focusPending)
        {
            _focusPending = false;
            if (IsOpen && CommandField is { } field)
            {
                field.Focus();
                if (field.Text.EndsWith('`')) field.SetTextWithoutNotify(field.Text[..^1]);
            }
        }

        if (!_dirty || !IsOpen || LogLabel is null) return;
        LogLabel.Text = Logs;
        _dirty = false;
    }

    private void OnMessage(LogEntry entry) => Log(entry.Message, entry.StackTrace, entry.Level);

    private void SetOpen(bool open)
    {
        IsOpen = open;
        Overlay?.Set(open);
        if (open)
        {
            _dirty = true;
            // Typing goes to the command line at once, not to the ship's controls.
            _focusPending = true;
            return;
        }

        CommandField?.EndEditing();
    }

    private void Submit(string line)
    {
        if (CommandField is { } field) field.SetTextWithoutNotify("");
        if (string.IsNullOrWhiteSpace(line)) return;
        var before = _logged;
        DebugCommands.Of(Host!).Run(line);
        ReadDownward((int)Math.Min(_logged - before, _lines.Count));
        // Keep typing: the next command goes into the same line.
        // The field ends its editing after this returns, so the focus comes back at the end of the frame.
        if (IsOpen) _focusPending = true;
    }

    private void Shortcuts(InputState input)
    {
        if (!input.GetKey(Key.LeftControl)) return;
        var host = Host!;
        if (input.GetKeyDown(Key.M) && !Network.Rooms.ServerAddresses.HasProductionHost(host))
        {
            host.Log.Info("No production master is configured; the game stays on " + Network.Rooms.Master.GetMasterUrl(host, true) + ".");
        }
        else if (input.GetKeyDown(Key.M))
        {
            var production = host.Preferences.GetString(UseProductionKey, "") != "True";
            host.Preferences.SetString(UseProductionKey, production ? "True" : "False");
            host.Log.Info("Now using " + (production ? "production master." : "local master."));
        }

        // Control held with L going down: pressing both in the very same frame is not something a hand can do.
        if (input.GetKeyDown(Key.L))
        {
            foreach (var sensor in host.Scenes.FindObjectsOfType<Sensor>(false)) sensor.OnPress();
        }
    }

    /// <summary>The back-quote that toggled the console must not also land in the command line.</summary>
    private void DropTypedToggle(InputState input)
    {
        if (CommandField is not { IsFocused: true } field || !input.TextTyped.Contains('`')) return;
        var text = field.Text;
        if (text.EndsWith('`')) field.SetTextWithoutNotify(text[..^1]);
    }

    /// <summary>
    /// Puts the newest <paramref name="count"/> lines (a command's echo and what it printed) in the order they came,
    /// so the command reads above its own output, right under the command line.
    /// </summary>
    private void ReadDownward(int count)
    {
        if (count < 2) return;
        var block = new List<string>(count);
        for (var i = 0; i < count; i++)
        {
            block.Add(_lines.First!.Value);
            _lines.RemoveFirst();
        }

        foreach (var line in block) _lines.AddFirst(line);
        _logs = null;
        _dirty = true;
    }

    private string BuildLogs()
    {
        var sb = new StringBuilder();
        foreach (var line in _lines) sb.Append(line);
        return sb.ToString();
    }

    /// <summary>Log text is shown as written: an angle bracket that would start markup is swapped for a look-alike.</summary>
    private static string Escape(string message) => message.Contains('<') ? message.Replace('<', '‹') : message;
}
