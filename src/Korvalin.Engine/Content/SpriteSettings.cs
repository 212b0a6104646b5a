/*
 * Turns the JSON sidecar into cutting settings per sprite and folder lists per atlas. ReadSidecar
 * and ReadAtlases each parse the text for themselves and share no state, so neither depends on the
 * other having run. ReadSidecar passes each sprite path through Normalise and each entry through
 * Read, which fills missing values from defaults.
 */
using System.Numerics;
using System.Text.Json;

namespace Korvalin.Engine.Content;

/// <summary>How a sprite image is cut: pivot, scale and nine-slice borders.</summary>
public sealed record SpriteSettings(Vector2 Pivot, float PixelsPerUnit, Vector4 Border)
{
    /// <summary>
    /// Equals what Read returns for an empty entry when the sidecar sets no default scale, so
    /// change the two together.
    /// </summary>
    public static SpriteSettings Default { get; } = new(new Vector2(0.5f, 0.5f), 64, Vector4.Zero);

    /// <summary>
    /// Reads the sidecar: { "defaultPixelsPerUnit": 64, "sprites": { "Sprites/X": { "pixelsPerUnit": 64,
    /// "pivot": { "x": 0.5, "y": 0.5 }, "border": { "left": 16, "bottom": 16, "right": 16, "top": 16 } } } }.
    /// Pivots are fractions of the size from the bottom-left corner.
    /// </summary>
    internal static void ReadSidecar(string json, Dictionary<string, SpriteSettings> into)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("sprite settings must be an object");
        // Has to be read before root moves on to the sprites member. The short name counts only
        // when the long one is absent or not a number.
        var defaultPpu = Number(root, "defaultPixelsPerUnit") ?? Number(root, "ppu") ?? 64f;
        // Without a sprites member the root itself serves as the sprite map, which is why the
        // object loop below passes over atlases and values that are not objects.
        if (root.TryGetProperty("sprites", out var sprites)) root = sprites;
        if (root.ValueKind == JsonValueKind.Array)
        {
            // In the array form an item names its sprite in "path", and items without one are
            // skipped. A later entry for the same normalised path replaces the earlier one,
            // including one already in the dictionary.
            foreach (var item in root.EnumerateArray())
                if (item.TryGetProperty("path", out var p) && p.GetString() is { } path)
                    into[Normalise(path)] = Read(item, defaultPpu);
            return;
        }
        foreach (var prop in root.EnumerateObject())
            if (prop.Value.ValueKind == JsonValueKind.Object && prop.Name != "atlases")
                into[Normalise(prop.Name)] = Read(prop.Value, defaultPpu);
    }

    /// <summary>
    /// Reads the sidecar's atlases: { "atlases": { "Blocks": [ "Sprites/Blocks", "Sprites/Skins" ] } }, each a name
    /// and the folders (with their subfolders) whose sprites share its pages.
    /// </summary>
    internal static Dictionary<string, string[]> ReadAtlases(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var result = new Dictionary<string, string[]>(StringComparer.Ordinal);
        // A missing member means no atlases, while one of the wrong shape throws.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("atlases", out var atlases)) return result;
        if (atlases.ValueKind != JsonValueKind.Object) throw new InvalidDataException("atlases must be an object of folder lists");
        foreach (var atlas in atlases.EnumerateObject())
        {
            if (atlas.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"atlas '{atlas.Name}' must list folders");
            // Sprites\Blocks\ becomes Sprites/Blocks; unlike sprite paths, folders get no prefix
            // added. ToArray runs the checks while the document is still open.
            result[atlas.Name] = atlas.Value.EnumerateArray()
                .Select(f => f.ValueKind == JsonValueKind.String ? f.GetString()!.Replace('\\', '/').TrimEnd('/') : throw new InvalidDataException($"atlas '{atlas.Name}' lists a folder that is no text"))
                .ToArray();
        }
        return result;
    }

    /// <summary>
    /// Blocks\Core.png and Sprites/Blocks/Core both become Sprites/Blocks/Core. The extension is
    /// matched in any case, the prefix only as spelt here.
    /// </summary>
    private static string Normalise(string path)
    {
        path = path.Replace('\\', '/');
        if (path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path = path[..^4];
        return path.StartsWith("Sprites/", StringComparison.Ordinal) ? path : "Sprites/" + path;
    }

    private static SpriteSettings Read(JsonElement e, float defaultPpu)
    {
        var ppu = Number(e, "pixelsPerUnit") ?? Number(e, "ppu") ?? defaultPpu;
        var pivot = ReadVector2(e, "pivot") ?? new Vector2(0.5f, 0.5f);
        var border = Vector4.Zero;
        if (e.TryGetProperty("border", out var b))
        {
            // The array order is that of the vector: left, bottom, right, top. An array of another
            // length leaves the border at zero, as does a missing side in the object form.
            if (b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            else if (b.ValueKind == JsonValueKind.Object)
                border = new Vector4(Number(b, "left") ?? 0, Number(b, "bottom") ?? 0, Number(b, "right") ?? 0, Number(b, "top") ?? 0);
        }
        return new SpriteSettings(pivot, ppu, border);
    }

    /// <summary>
    /// Null for a missing or non-numeric member lets callers chain fallbacks; a zero is a value and
    /// ends the chain.
    /// </summary>
    private static float? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;

    /// <summary>
    /// Takes [x, y] or an object with x and y. Another shape gives null, so Read falls back to the
    /// centre.
    /// </summary>
    private static Vector2? ReadVector2(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2) return new Vector2(v[0].GetSingle(), v[1].GetSingle());
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("x", out var x) && v.TryGetProperty("y", out var y)) return new Vector2(x.GetSingle(), y.GetSingle());
        return null;
    }
}
