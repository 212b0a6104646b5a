using System.Globalization;
using System.Numerics;
using System.Text;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Network;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Live build advice on the grid: blocks not joined to the core are tinted red, the centre of mass is marked,
/// and a line under the grid names each thrust direction that turns the ship.
/// </summary>
public sealed class EditorChecks : Behaviour
{
    public const string MarkerName = "Centre Of Mass";
    public const string BalancedText = "Balanced: every thrust passes through the centre of mass (the marked dot).";

    public static readonly Color LooseTint = new(1f, 0.42f, 0.4f);

    private static readonly Color WarningColor = new(1f, 0.62f, 0.45f);
    private static readonly Color CalmColor = new(0.56f, 0.66f, 0.78f);

    private int _signature;

    public Label? BalanceText;

    public SpriteRenderer? Marker;

    /// <summary>The blocks marked as loose, as of the last check.</summary>
    public IReadOnlyList<Block> Loose { get; private set; } = [];

    /// <summary>The figures of the last check.</summary>
    public VehicleStats Stats { get; private set; } = new();

    /// <summary>Adds the checks to the editor screen: the balance line under the grid and the centre-of-mass marker.</summary>
    public static EditorChecks Attach(Host host, UiRect root, Editor editor)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(editor);
        var checks = editor.GameObject.AddComponent<EditorChecks>();
        var label = UiFactory.Label(root, "", 15, Alignment.Center, "Balance");
        label.UiRect.Place(new Vector2(0.5f, 1), new Vector2(40, -66), new Vector2(760, 22));
        label.Wrap = false;
        label.Color = CalmColor;
        checks.BalanceText = label;
        var marker = new GameObject(MarkerName, host);
        var renderer = marker.AddComponent<SpriteRenderer>();
        renderer.Sprite = MarkerSprite();
        renderer.SortingOrder = 60;
        renderer.Enabled = false;
        checks.Marker = renderer;
        return checks;
    }

    /// <summary>The balance line for <paramref name="stats"/>: each turning direction, or that the build is balanced.</summary>
    public static string BalanceLine(VehicleStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var turning = stats.TurningThrusts();
        if (turning.Count == 0) return BalancedText;
        var sb = new StringBuilder();
        foreach (var (direction, moment) in turning)
        {
            if (sb.Length > 0) sb.Append("   ");
            sb.Append(direction).Append(" thrust turns the ship ").Append(moment > 0 ? "left" : "right")
                .Append(" (").Append(MathF.Abs(moment).ToString("0", CultureInfo.InvariantCulture)).Append(')');
        }

        return sb.Append(" — move thrusters in line with the dot.").ToString();
    }

    /// <summary>Checks the vehicle again now, whatever changed.</summary>
    public void Refresh()
    {
        var blocks = Editor.Instance?.Blocks() ?? [];
        _signature = Signature(blocks);
        Loose = LooseBlocks.Find(blocks);
        Tint(blocks, Loose, Presentation.Palette.IsColorBlindSafe(Host!) ? Presentation.Palette.Of(Host!).Bad : LooseTint);
        Stats = VehicleStats.Of(blocks, Host!.Clock.FixedDeltaTime, NetworkManager.CurrentTickInterval);
        if (Marker is not null)
        {
            Marker.Enabled = blocks.Count > 0;
            Marker.Transform.Position = Stats.CentreOfMass;
        }

        if (BalanceText is null) return;
        var hasThrust = Stats.ThrustUp + Stats.ThrustDown + Stats.ThrustLeft + Stats.ThrustRight > 0;
        BalanceText.Text = !hasThrust ? "" : BalanceLine(Stats);
        BalanceText.Color = Stats.TurningThrusts().Count > 0 ? WarningColor : CalmColor;
    }

    protected override void LateUpdate()
    {
        var blocks = Editor.Instance?.Blocks() ?? [];
        if (Signature(blocks) != _signature || Marker is { Enabled: false } && blocks.Count > 0) Refresh();
    }

    private static int Signature(List<Block> blocks)
    {
        var hash = new HashCode();
        hash.Add(blocks.Count);
        foreach (var block in blocks)
        {
            hash.Add(block.GetHashCode());
            hash.Add(block.Transform.Position);
            hash.Add(block.Transform.Rotation);
            hash.Add(block.Mass);
            if (block is Blocks.Thruster thruster)
            {
                hash.Add(thruster.Force);
                hash.Add(thruster.InputName);
            }
        }

        return hash.ToHashCode();
    }

    // Every block is painted each time: a clone of a loose block carries its tint along.
    private static void Tint(List<Block> blocks, IReadOnlyList<Block> loose, Color tint)
    {
        var marked = loose.ToHashSet();
        foreach (var block in blocks) Paint(block, marked.Contains(block) ? tint : Color.White);
    }

    private static void Paint(Block block, Color color)
    {
        foreach (var renderer in block.GetComponentsInChildren<SpriteRenderer>(true))
        {
            var name = renderer.GameObject.Name;
            if (name is Block.SpriteChildName or Block.SkinChildName) renderer.Color = color;
        }
    }

    /// <summary>A ringed dot with alternate quarters filled, a quarter of a cell across.</summary>
    private static Sprite MarkerSprite()
    {
        const int n = 32;
        var texture = new Texture2D(n, n) { Name = MarkerName };
        var centre = (n - 1) / 2f;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var dx = x - centre;
                var dy = y - centre;
                var r = MathF.Sqrt((dx * dx) + (dy * dy));
                var colour = Color.Clear;
                if (r <= 15.5f) colour = new Color(0.05f, 0.07f, 0.1f);
                if (r <= 13f) colour = (dx >= 0) == (dy >= 0) ? new Color(1f, 0.82f, 0.2f) : new Color(0.08f, 0.1f, 0.14f);
                texture.SetPixel(x, y, colour);
            }
        }

        return new Sprite(texture, new Rect(0, 0, n, n), new Vector2(0.5f, 0.5f), 80) { Name = MarkerName };
    }
}
