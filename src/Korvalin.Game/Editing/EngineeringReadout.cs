/*
 * Computes the engineering figures of the vehicle in the editor and writes them to a label as rich
 * text. LateUpdate calls Refresh each frame, which takes the editor's blocks, stores the result of
 * VehicleStats.Of in Stats and hands it to Format. Format and its helpers are static and work only
 * from their arguments, so the text can be produced without a label or a scene.
 */
using System.Globalization;
using System.Text;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Network;

namespace Korvalin.Game.Editing;

/// <summary>Shows the live engineering figures of the vehicle being built.</summary>
public sealed class EngineeringReadout : Behaviour
{
    public Label? Text;

    /// <summary>The figures as last shown.</summary>
    public VehicleStats Stats { get; private set; } = new();

    /// <summary>The read-out text of <paramref name="stats"/> (rich text, invariant numbers).</summary>
    public static string Format(VehicleStats stats)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var sb = new StringBuilder();
        sb.Append("<b>Mass</b>  ").Append(Number(stats.Mass)).Append('\n');
        sb.Append("<b>Thrust</b>  (thrust / mass)\n");
        Row(sb, "Up", stats.ThrustUp, stats);
        Row(sb, "Down", stats.ThrustDown, stats);
        Row(sb, "Left", stats.ThrustLeft, stats);
        Row(sb, "Right", stats.ThrustRight, stats);
        sb.Append("<b>Torque</b>  ").Append(Number(stats.Torque)).Append('\n');
        sb.Append("<b>Endurance</b>  at full thrust\n");
        sb.Append("  Battery  ").Append(Endurance(stats.BatteryCapacity, stats.BatteryEndurance, "E")).Append('\n');
        sb.Append("  Hydrogen  ").Append(Endurance(stats.HydrogenCapacity, stats.HydrogenEndurance, "L"));
        return sb.ToString();
    }

    /// <summary>Seconds as "45 s" or "2 min 05 s".</summary>
    public static string Duration(float seconds)
    {
        if (seconds < 60) return Number(MathF.Round(seconds, 1)) + " s";
        // Rounding to whole seconds comes before the split, so the seconds part stays within 0 to
        // 59: 125.4 becomes 125, shown as "2 min 05 s".
        var whole = (int)MathF.Round(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0} min {1:00} s", whole / 60, whole % 60);
    }

    /// <summary>Recomputes the figures from the editor's vehicle.</summary>
    public void Refresh()
    {
        var host = Host!;
        // Without an editor the figures are those of an empty block list.
        var blocks = Editor.Instance?.Blocks() ?? [];
        Stats = VehicleStats.Of(blocks, host.Clock.FixedDeltaTime, NetworkManager.CurrentTickInterval);
        if (Text is not null) Text.Text = Format(Stats);
    }

    protected override void LateUpdate() => Refresh();

    private static void Row(StringBuilder sb, string direction, float thrust, VehicleStats stats)
    {
        sb.Append("  ").Append(direction).Append("  ").Append(Number(thrust));
        // The ratio is added only for a direction that has thrust; otherwise the row ends after
        // the number.
        if (thrust > 0) sb.Append("  <color=#8FB8D8>(").Append(Number(MathF.Round(stats.ThrustToMass(thrust), 1))).Append(")</color>");
        sb.Append('\n');
    }

    private static string Endurance(float capacity, float seconds, string unit)
    {
        // Capacity is tested first, so a vehicle with no storage reads "none" whatever its
        // endurance; infinite endurance with storage present reads "not used".
        if (capacity <= 0) return "<color=#8FB8D8>none</color>";
        return Number(capacity) + unit + ": " + (float.IsPositiveInfinity(seconds) ? "not used" : Duration(seconds));
    }

    private static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
