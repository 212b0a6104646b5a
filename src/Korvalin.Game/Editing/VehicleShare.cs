using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;
using Korvalin.Engine.Physics;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Share codes and vehicle files from elsewhere: the vehicle being edited as its vehicle text (on the clipboard
/// or in a file), and a text from anywhere built into the editor only after the checks a vehicle of another
/// player passes, plus the editor's own: blocks on the grid's lattice, turned by quarter turns, not overlapping.
/// A refused text changes nothing.
/// </summary>
public static class VehicleShare
{
    /// <summary>The largest vehicle file read; any honest vehicle is far smaller.</summary>
    public const long MaxFileBytes = 1 << 20;

    public const string LogPrefix = "[Share] ";

    /// <summary>The vehicle being edited as a vehicle text, or null when there is nothing to share.</summary>
    public static string? CodeOf(Host host, out string reason)
    {
        ArgumentNullException.ThrowIfNull(host);
        reason = "";
        if (Editor.Instance is not { VehicleContainer: { } container } editor || editor.Blocks().Count == 0)
        {
            reason = "There is no vehicle to share yet.";
            return null;
        }

        if (VehicleKeys.Of(host) is not { } encryption)
        {
            reason = "Vehicles cannot be shared on this device.";
            return null;
        }

        var name = SaveLoad.Instance is { IsSaveNameAcceptable: true } saveLoad ? saveLoad.SaveName : "";
        var data = VehicleRecords.FromContainer(container, name, SaveLoad.GameVersion, DateTime.Now.ToString("G", System.Globalization.CultureInfo.InvariantCulture), editor.CustomControls);
        return VehicleJson.ToVehicleText(data, encryption);
    }

    /// <summary>Puts the vehicle's code on the clipboard. The answer is the message for the player.</summary>
    public static ShareOutcome CopyCode(Host host)
    {
        if (CodeOf(host, out var reason) is not { } code) return ShareOutcome.Refused(reason);
        var clipboard = EventSystem.Of(host).Clipboard;
        try
        {
            clipboard.SetText(code);
            if (clipboard.GetText() != code) return ShareOutcome.Refused("The clipboard is not available.");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Warning(LogPrefix + "The clipboard is not available: " + e.Message);
            return ShareOutcome.Refused("The clipboard is not available.");
        }

        return ShareOutcome.Done($"Copied the vehicle's code ({code.Length} characters). Paste it anywhere to share the vehicle.");
    }

    /// <summary>Builds the vehicle whose code is on the clipboard.</summary>
    public static ShareOutcome PasteCode(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        string text;
        try
        {
            text = EventSystem.Of(host).Clipboard.GetText();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            host.Log.Warning(LogPrefix + "The clipboard is not available: " + e.Message);
            return ShareOutcome.Refused("The clipboard is not available.");
        }

        if (string.IsNullOrWhiteSpace(text)) return ShareOutcome.Refused("The clipboard holds no vehicle code.");
        return Build(host, text.Trim(), "the code");
    }

    /// <summary>Writes the vehicle's code to a file (a folder gets the vehicle's name and the vehicle extension).</summary>
    public static ShareOutcome Export(Host host, string? path)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Resolve(path) is not { } full) return ShareOutcome.Refused("Type the path of the file first.");
        if (CodeOf(host, out var reason) is not { } code) return ShareOutcome.Refused(reason);
        if (Directory.Exists(full))
        {
            var name = SaveLoad.Instance is { IsSaveNameAcceptable: true } s ? s.SaveName : "Vehicle";
            full = Path.Combine(full, name + SaveLoad.VehicleExtension);
        }

        try
        {
            AtomicFile.WriteAllText(full, code);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Log.Warning(LogPrefix + "Unable to export to " + full + ": " + e.Message);
            return ShareOutcome.Refused("Unable to write the file: " + e.Message);
        }

        host.Log.Info(LogPrefix + "Exported the vehicle to " + full + ".");
        return ShareOutcome.Done("Exported the vehicle to " + full + ".");
    }

    /// <summary>Builds the vehicle of a file from anywhere, after the checks.</summary>
    public static ShareOutcome Import(Host host, string? path)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Resolve(path) is not { } full) return ShareOutcome.Refused("Type the path of the file first.");
        string text;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists) return ShareOutcome.Refused("There is no file at " + full + ".");
            if (info.Length > MaxFileBytes) return ShareOutcome.Refused($"The file is too large for a vehicle ({info.Length / 1024} KB).");
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            host.Log.Warning(LogPrefix + "Unable to read " + full + ": " + e.Message);
            return ShareOutcome.Refused("Unable to read the file: " + e.Message);
        }

        return Build(host, text.Trim(), "the file");
    }

    /// <summary>The checks alone: the record of a text that may be built in the editor, or null and the reason it may not.</summary>
    public static VehicleData? Check(Host host, string? text, out string reason)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (VehicleKeys.Of(host) is not { } encryption)
        {
            reason = "Vehicles cannot be read on this device.";
            return null;
        }

        var catalog = BlockCatalog.Of(host);
        var verdict = VehicleValidation.Validate(text, encryption, catalog.UntrustedRules());
        if (!verdict.IsValid)
        {
            reason = verdict.Reason;
            return null;
        }

        reason = CheckLayout(catalog, verdict.Data) ?? "";
        return reason.Length == 0 ? verdict.Data : null;
    }

    private static ShareOutcome Build(Host host, string text, string what)
    {
        if (Check(host, text, out var reason) is not { } data)
        {
            host.Log.Warning(LogPrefix + "Refused " + what + ": " + reason);
            return ShareOutcome.Refused("This is not a vehicle that can be built: " + reason + " Nothing was changed.");
        }

        if (Editor.Instance is not { } editor) return ShareOutcome.Refused("The editor is not open.");
        editor.PrepareForLoadList();
        if (SaveLoad.LoadVehicleFromVehicleData(data, true) is null) return ShareOutcome.Refused("The vehicle could not be built. Nothing was changed.");
        var blocks = data.VehicleBlocksData.Count;
        return ShareOutcome.Done($"Built the shared vehicle ({blocks} blocks). Ctrl+Z goes back.");
    }

    /// <summary>What the editor itself needs of a layout: the lattice, quarter turns and no two blocks on one cell.</summary>
    private static string? CheckLayout(BlockCatalog catalog, VehicleData data)
    {
        var taken = new Dictionary<(int, int), string>();
        foreach (var record in data.VehicleBlocksData)
        {
            var rotation = VehicleRecords.NormalizeRotation(record.Rotation);
            var quarter = MathF.Round(rotation / 90f);
            if (MathF.Abs(rotation - (quarter * 90f)) > 0.01f) return $"Block \"{record.Name}\" is not turned by a quarter turn.";
            if (catalog.LoadTemplate(record.Name)?.GetComponent<Block>() is not { } template) return $"Unknown block \"{record.Name}\".";
            var snapped = Editor.Snap(template, record.Position, quarter * 90f);
            if (Vector2.Distance(snapped, record.Position) > 0.01f) return $"Block \"{record.Name}\" is not on the grid.";
            foreach (var cell in CellsOf(template, record.Position, quarter * 90f))
            {
                if (taken.TryGetValue(cell, out var other)) return $"Blocks \"{other}\" and \"{record.Name}\" overlap at {cell.Item1}, {cell.Item2}.";
                taken[cell] = record.Name;
            }
        }

        return null;
    }

    /// <summary>The cells a block covers: its shape's extent turned, around its shape's centre.</summary>
    internal static IEnumerable<(int X, int Y)> CellsOf(Block template, Vector2 position, float rotation)
    {
        var (offset, size) = template.QueryCollider switch
        {
            BoxCollider2D box => (box.Offset, box.Size),
            CircleCollider2D circle => (circle.Offset, new Vector2(circle.Radius * 2)),
            _ => (Vector2.Zero, Vector2.One),
        };
        var quarter = ((int)MathF.Round(rotation / 90f) & 1) != 0;
        var w = Math.Max(1, (int)MathF.Round(quarter ? size.Y : size.X));
        var h = Math.Max(1, (int)MathF.Round(quarter ? size.X : size.Y));
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180f);
        var centre = position + new Vector2((offset.X * cos) - (offset.Y * sin), (offset.X * sin) + (offset.Y * cos));
        var x0 = centre.X - ((w - 1) * 0.5f);
        var y0 = centre.Y - ((h - 1) * 0.5f);
        for (var i = 0; i < w; i++)
        {
            for (var j = 0; j < h; j++) yield return ((int)MathF.Round(x0 + i), (int)MathF.Round(y0 + j));
        }
    }

    /// <summary>A typed path made absolute: "~" is the home folder; relative paths start there too.</summary>
    private static string? Resolve(string? path)
    {
        var text = path?.Trim().Trim('"');
        if (string.IsNullOrEmpty(text)) return null;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (text == "~") return home;
        if (text.StartsWith("~/", StringComparison.Ordinal)) text = Path.Combine(home, text[2..]);
        try
        {
            return Path.GetFullPath(Path.IsPathRooted(text) ? text : Path.Combine(home, text));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
