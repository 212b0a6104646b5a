/*
 * Saves each canvas as a PNG at once and keeps it in memory under its resource path, so later
 * steps need not read the files back. WriteSidecar describes in JSON what Save has collected up to
 * then, so it belongs after the last Save. Sprites hands the same collection to the contact sheet
 * and the preview.
 */
using System.Globalization;
using System.Text.Json;
using Korvalin.ContentGen.Art;
using Korvalin.ContentGen.Drawing;

namespace Korvalin.ContentGen;

/// <summary>Writes sprites under the assets folder and remembers them for the sidecar and the contact sheet.</summary>
public sealed class SpriteOutput(string assetsRoot)
{
    /// <summary>
    /// Ordinal sorting makes the order of the JSON entries depend on the paths alone, not on the
    /// drawing order or the machine's culture.
    /// </summary>
    private readonly SortedDictionary<string, (Canvas Canvas, SpriteInfo Info)> _sprites = new(StringComparer.Ordinal);

    public IEnumerable<(string Path, Canvas Canvas)> Sprites => _sprites.Select(p => (p.Key, p.Value.Canvas));

    /// <summary>Saves <paramref name="canvas"/> as "<paramref name="path"/>.png"; the path is the resource path, e.g. "Sprites/Blocks/Core".</summary>
    public void Save(string path, Canvas canvas, SpriteInfo? info = null)
    {
        // Registering comes before writing, so a duplicate path throws while the first sprite's
        // file is still untouched.
        if (!_sprites.TryAdd(path, (canvas, info ?? SpriteInfo.Centred)))
        {
            throw new InvalidOperationException($"Sprite '{path}' is drawn twice.");
        }

        canvas.SavePng(Path.Combine(assetsRoot, path + ".png"));
    }

    /// <summary>Writes "Sprites/sprites.json": every sprite's size, pixels per unit, pivot and, where set, nine-slice border and repeat flag, then the atlases.</summary>
    public void WriteSidecar()
    {
        var file = Path.Combine(assetsRoot, "Sprites", "sprites.json");
        // The JSON is written under a temporary name and moved into place at the end, so a failure
        // midway leaves an earlier sprites.json as it was. File.Create makes no folders, so
        // "Sprites" must exist by now.
        var temporary = file + ".tmp";
        // The writer is disposed before the stream, which flushes its buffer into the file, and
        // both are closed before the move.
        using (var stream = File.Create(temporary))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("defaultPixelsPerUnit", BlockKit.Cell);
            json.WriteString("pivotOrigin", "bottom-left");
            json.WriteStartObject("sprites");
            foreach (var (path, (canvas, info)) in _sprites)
            {
                json.WriteStartObject(path);
                json.WriteNumber("width", canvas.Width);
                json.WriteNumber("height", canvas.Height);
                json.WriteNumber("pixelsPerUnit", info.PixelsPerUnit);
                json.WriteStartObject("pivot");
                json.WriteNumber("x", Round(info.PivotX));
                json.WriteNumber("y", Round(info.PivotY));
                json.WriteEndObject();
                // Border and repeat are left out when unset, so a reader must take a missing key
                // as none and false.
                if (info.Border is { } border)
                {
                    json.WriteStartObject("border");
                    json.WriteNumber("left", border.Left);
                    json.WriteNumber("bottom", border.Bottom);
                    json.WriteNumber("right", border.Right);
                    json.WriteNumber("top", border.Top);
                    json.WriteEndObject();
                }

                if (info.Repeat)
                {
                    json.WriteBoolean("repeat", true);
                }

                json.WriteEndObject();
            }

            json.WriteEndObject();

            // Every block's sprites in one texture: a vehicle then draws without texture changes.
            json.WriteStartObject("atlases");
            json.WriteStartArray("Blocks");
            foreach (var folder in AtlasFolders) json.WriteStringValue(folder);
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        File.Move(temporary, file, overwrite: true);
    }

    /// <summary>
    /// Folders relative to the assets root, written into the sidecar as they stand and not checked
    /// against the saved sprites.
    /// </summary>
    private static readonly string[] AtlasFolders = ["Sprites/Blocks", "Sprites/Skins", "Sprites/Damage"];

    /// <summary>
    /// Goes through text to keep at most four decimals without float noise: 1f / 3 becomes 0.3333.
    /// The invariant culture on both sides keeps the decimal point a dot on any machine.
    /// </summary>
    private static decimal Round(float v) => decimal.Parse(v.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
