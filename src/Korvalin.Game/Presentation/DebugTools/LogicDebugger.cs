/*
 * Draws one text row per logic channel while its panel is open, and drives the host clock's time
 * scale to hold and step a test flight. Build puts the component on a canvas and gives it the
 * label and the panel; Update turns key presses into Toggle, SetFrozen and StepTick. LateUpdate
 * then collects the blocks and custom controls, passes them to ListChannels and writes what Render
 * returns into the label. ListChannels is static and works from its arguments alone, while the
 * pause itself lives in the clock, which other code can also set.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Presentation.DebugTools;

/// <summary>
/// The logic debugger of a test flight: F8 shows every channel of the vehicle (its custom controls, sensors and
/// gates, and the keys its blocks listen to) with its live state and the blocks that read it. F7 pauses and
/// resumes the simulation; F6 (or the period key) advances a paused simulation by one network tick, so a chain of
/// gates can be followed tick by tick.
/// </summary>
public sealed class LogicDebugger : Behaviour
{
    public const Key ToggleKey = Key.F8;
    public const Key FreezeKey = Key.F7;
    public const Key StepKey = Key.F6;
    /// <summary>
    /// Between the flight screen (100) and the flight menus (200), so the pause dialogs cover this
    /// panel.
    /// </summary>
    public const int SortOrder = 180;

    /// <summary>
    /// Input names left out of the reader index, so a block set to one of them, or to an empty
    /// name, adds no "Key" row.
    /// </summary>
    private static readonly HashSet<string> Automatic = new(StringComparer.Ordinal) { "Auto", "Idle", "Always On", "" };

    private Label? _text;
    private GameObject? _panel;

    public static LogicDebugger? Instance => Host.CurrentOrNull?.Get<LogicDebugger>();

    public bool IsOpen => _panel is { ActiveSelf: true };

    /// <summary>True while the debugger holds the simulation still (the pause menu's own pause counts too).</summary>
    public bool IsFrozen { get; private set; }

    /// <summary>Network ticks advanced by the step key since the scene started.</summary>
    public int TicksStepped { get; private set; }

    /// <summary>The channels as last listed.</summary>
    public IReadOnlyList<LogicChannel> Channels { get; private set; } = [];

    /// <summary>
    /// The component goes on the canvas object and not on the panel: Toggle deactivates the panel,
    /// and Update must keep running to see the key that opens it again.
    /// </summary>
    public static LogicDebugger Build(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var scope = host.Enter();
        var canvas = UiFactory.Canvas("Logic Debugger", SortOrder);
        var debugger = canvas.GameObject.AddComponent<LogicDebugger>();
        var panel = UiFactory.Panel(canvas.Rect, "Logic Panel");
        panel.Color = new Color(0.02f, 0.05f, 0.1f, 0.88f);
        panel.UiRect.Place(new Vector2(1, 0), new Vector2(-12, 70), new Vector2(470, 440));
        panel.RaycastTarget = false;
        var text = UiFactory.Label(panel.UiRect, "", 15, Alignment.Left, "Logic Text");
        text.UiRect.Stretch(14, 12, 14, 12);
        text.RaycastTarget = false;
        text.Wrap = true;
        debugger._text = text;
        debugger._panel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return debugger;
    }

    /// <summary>
    /// Leaves the time scale alone, so closing the panel during a freeze keeps the simulation
    /// stopped until the panel is opened again and the freeze key pressed.
    /// </summary>
    public void Toggle() => _panel?.SetActive(!IsOpen);

    /// <summary>
    /// Outside a test flight nothing changes, IsFrozen included. Releasing writes a scale of 1
    /// whoever set it to 0.
    /// </summary>
    public void SetFrozen(bool frozen)
    {
        if (!GameManager.IsTest()) return;
        IsFrozen = frozen;
        Host!.Clock.TimeScale = frozen ? 0 : 1;
    }

    /// <summary>Advances a paused test flight by one network tick (the fixed steps it takes).</summary>
    public bool StepTick()
    {
        var clock = Host!.Clock;
        // A running clock is refused, since a manual step only makes sense on top of a stopped
        // one; the counter then stays as it was.
        if (!GameManager.IsTest() || clock.TimeScale > 0) return false;
        // Converts a network tick into whole fixed steps: an interval of 0.1 with a fixed step of
        // 0.02 gives 5. The lower bound of 1 makes the key advance something even when the ratio
        // rounds to 0.
        var steps = Math.Max(1, (int)MathF.Round(NetworkManager.CurrentTickInterval / clock.FixedDeltaTime));
        clock.StepFixed(steps);
        TicksStepped++;
        return true;
    }

    /// <summary>Every channel of the local vehicle with its state and its readers, in a stable order.</summary>
    public static List<LogicChannel> ListChannels(Player? player, IEnumerable<Block> blocks, IEnumerable<string> customControls)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        ArgumentNullException.ThrowIfNull(customControls);
        var all = blocks.Where(b => !b.IsDestroyed).ToList();
        // Maps a channel to its readers, with one entry per input and not per block: a two-input
        // gate with the same channel on both inputs is entered twice and shows as "x2".
        var readers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var block in all)
        {
            foreach (var channel in Inputs(block))
            {
                if (Automatic.Contains(channel)) continue;
                if (!readers.TryGetValue(channel, out var list)) readers[channel] = list = [];
                list.Add(ReaderName(block));
            }
        }

        var channels = new List<LogicChannel>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string kind, string name, bool state)
        {
            // The first row to claim a name keeps it, so the order of the loops below ranks the
            // kinds. A name that is both a sensor's channel and a thruster's input appears once,
            // as "Sensor", with the thruster among its readers.
            if (!seen.Add(name)) return;
            channels.Add(new LogicChannel(kind, name, state, Summarise(readers.GetValueOrDefault(name))));
        }

        foreach (var name in customControls) Add("Control", name, player?.GetInput(name) ?? false);
        foreach (var sensor in all.OfType<Sensor>().OrderBy(s => s.Id)) Add("Sensor", sensor.ChannelName, sensor.IsTriggered);
        foreach (var gate in all.OfType<Gate>().OrderBy(g => g.GateType).ThenBy(g => g.Id)) Add("Gate", gate.ChannelName, gate.IsTriggered);
        // Offers every name that is read; those claimed above are skipped, which leaves the inputs
        // no control, sensor or gate provides. Sorting keeps rows from moving when the blocks
        // arrive in another order.
        foreach (var name in readers.Keys.Order(StringComparer.Ordinal)) Add("Key", name, player?.Input.GetValueOrDefault(name) ?? false);
        return channels;
    }

    protected override void Awake() => Host!.Register(this);

    /// <summary>
    /// The clock belongs to the host, so a freeze made here is released before the component goes.
    /// A stop that SetFrozen did not make leaves IsFrozen false and is not touched.
    /// </summary>
    protected override void OnDestroy()
    {
        var host = Host;
        if (host is null) return;
        if (IsFrozen && GameManager.IsTest()) host.Clock.TimeScale = 1;
        host.Unregister(this);
    }

    protected override void Update()
    {
        var host = Host!;
        // The period key is also an ordinary character, so the keys are ignored while the player
        // types.
        if (!GameManager.IsTest() || Player.IsTypingText(host)) return;
        var input = host.Input;
        if (input.GetKeyDown(ToggleKey)) Toggle();
        if (!IsOpen) return;
        // Looks at the clock as well as the flag: if something else has stopped time, IsFrozen is
        // false but the scale is 0, so the key resumes at once instead of freezing a second time.
        if (input.GetKeyDown(FreezeKey)) SetFrozen(!(IsFrozen || host.Clock.TimeScale <= 0));
        if (input.GetKeyDown(StepKey) || input.GetKeyDown(Key.Period)) StepTick();
    }

    protected override void LateUpdate()
    {
        if (!IsOpen || _text is null) return;
        var game = GameManager.Instance;
        // Without a local vehicle the block list is empty, and Render falls back to its short
        // message if there are no custom controls either.
        var blocks = game?.LocalVehicle is { } vehicle ? vehicle.GetComponentsInChildren<Block>() : [];
        var controls = CustomControlManager.Instance?.Buttons.Select(b => b.InputName) ?? [];
        Channels = ListChannels(NetworkManager.Instance?.LocalPlayer, blocks, controls);
        _text.Text = Render(Channels, Host!.Clock.TimeScale <= 0, TicksStepped, Palette.Of(Host));
    }

    /// <summary>
    /// The paused flag comes from the clock, so a pause made elsewhere is shown too. Names and
    /// reader lists pass through Clean before they are set between the colour tags.
    /// </summary>
    private static string Render(IReadOnlyList<LogicChannel> channels, bool paused, int stepped, Palette palette)
    {
        var sb = new StringBuilder();
        sb.Append("<b>LOGIC</b>   ").Append(paused ? "<color=" + Palette.Hex(palette.Warning) + ">paused</color>  F6: one tick" : "running  F7: pause");
        if (stepped > 0) sb.Append("  (").Append(stepped.ToString(CultureInfo.InvariantCulture)).Append(" stepped)");
        sb.Append('\n');
        if (channels.Count == 0) return sb.Append("\nThis vehicle has no custom controls, sensors or gates.").ToString();
        var on = Palette.Hex(palette.Good);
        var off = Palette.Hex(palette.Neutral);
        foreach (var channel in channels)
        {
            sb.Append('\n')
                .Append(channel.State ? "<color=" + on + "><b>ON </b></color> " : "<color=" + off + ">off</color> ")
                .Append("<b>").Append(Clean(channel.Name)).Append("</b>")
                .Append("  <color=#8FA3B8>").Append(channel.Kind.ToLowerInvariant()).Append("</color>");
            sb.Append("\n      ").Append(channel.ReadBy.Length == 0 ? "<color=#8FA3B8>read by nothing</color>" : "read by " + Clean(channel.ReadBy));
        }

        return sb.ToString();
    }

    private static string Clean(string text) => Korvalin.Protocol.Vehicles.Utils.SafeString(text);

    /// <summary>
    /// The NOT arm stands before the general gate arm because the first match wins; it leaves out
    /// the second input name, so a NOT gate is never listed as a reader of it.
    /// </summary>
    private static IEnumerable<string> Inputs(Block block) => block switch
    {
        Thruster t => [t.InputName],
        InertiaDamper d => [d.InputName],
        RangedWeapon w => [w.InputName],
        Drill d => [d.InputName],
        Gate { GateType: GateType.NOT } g => [g.Input1Name],
        Gate g => [g.Input1Name, g.Input2Name],
        _ => [],
    };

    /// <summary>
    /// A gate is named by its own channel, so a chain can be followed from a "read by" entry to
    /// that gate's row.
    /// </summary>
    private static string ReaderName(Block block) => block switch
    {
        Gate g => g.ChannelName,
        _ => block.GameObject.Name,
    };

    /// <summary>"Thruster x2, AND Gate 1".</summary>
    private static string Summarise(List<string>? readers)
    {
        // Null arrives when the index has no entry for the channel; the empty result is what
        // Render turns into "read by nothing".
        if (readers is null || readers.Count == 0) return "";
        return string.Join(", ", readers.GroupBy(r => r, StringComparer.Ordinal).Select(g => g.Count() == 1 ? g.Key : g.Key + " x" + g.Count().ToString(CultureInfo.InvariantCulture)));
    }
}
