using System.Numerics;
using System.Text.Json;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.Content;

/// <summary>
/// Loads content by resource path ("Blocks/Core", "Sprites/Blocks/Core") from the assets folder, caches it,
/// and falls back with a warning when a file is missing or malformed: null for templates, a visible placeholder
/// for sprites. Paths are names, never file-system paths: anything that could leave the folder is refused.
/// </summary>
public sealed class ResourceStore
{
    private readonly Host _host;
    private readonly Dictionary<(Type, string), object?> _cache = [];
    private readonly Dictionary<string, string> _templateTexts = new(StringComparer.Ordinal);
    private readonly List<string> _problems = [];
    private Dictionary<string, SpriteSettings>? _spriteSettings;
    private Dictionary<string, string[]> _atlases = [];
    private readonly HashSet<string> _packedAtlases = new(StringComparer.Ordinal);
    private Sprite? _placeholder;

    internal ResourceStore(Host host, string? root)
    {
        _host = host;
        Root = root;
    }

    /// <summary>
    /// Whether the sprites of the folders the sprite settings group into atlases share packed textures (the
    /// default: a vehicle's blocks then draw without texture changes); off, each sprite has a texture of its own.
    /// Set it before the first sprite loads.
    /// </summary>
    public bool PackAtlases { get; set; } = true;

    /// <summary>The assets folder; null means only in-memory content.</summary>
    public string? Root { get; }

    /// <summary>
    /// What loading found wrong so far, one line each naming the file and the field ("Blocks/Core.json: #/Sprite.SpriteRenderer.sprite: …"):
    /// templates that do not parse and the sprites, sounds and templates they name that are not there.
    /// </summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>Records a problem of the template at <paramref name="path"/>; <paramref name="what"/> starts with the field.</summary>
    internal void ReportProblem(string path, string what)
    {
        var line = $"{path}{ExtensionsFor(typeof(GameObject))[0]}: {what}";
        if (!_problems.Contains(line)) _problems.Add(line);
    }

    /// <summary>True when a resource of this kind exists at the path (without logging).</summary>
    internal bool Exists(Type type, string path)
    {
        if (type == typeof(Sprite)) return Exists<Sprite>(path);
        if (type == typeof(Texture2D)) return Exists<Texture2D>(path);
        if (type == typeof(AudioClip)) return Exists<AudioClip>(path);
        if (type == typeof(TextAsset)) return Exists<TextAsset>(path);
        if (type == typeof(FontAsset)) return Exists<FontAsset>(path);
        return Exists<GameObject>(path);
    }

    /// <summary>The JSON text of a template, registered or on disk; null when there is none.</summary>
    internal string? TemplateText(string path)
    {
        if (!ResourcePath.IsSafe(path)) return null;
        if (_templateTexts.TryGetValue(path, out var json)) return json;
        var file = FileFor(typeof(GameObject), path);
        return file is not null && File.Exists(file) ? File.ReadAllText(file) : null;
    }

    /// <summary>Registers a template from JSON text (content made in code or in tests).</summary>
    public void AddTemplate(string path, string json)
    {
        _templateTexts[path] = json;
        _cache.Remove((typeof(GameObject), path));
    }

    /// <summary>Registers an asset under a path, replacing any cached one.</summary>
    public void Add<T>(string path, T asset) where T : class => _cache[(typeof(T), path)] = asset;

    public T? Load<T>(string path) where T : class
    {
        if (_cache.TryGetValue((typeof(T), path), out var cached)) return (T?)cached;
        var loaded = LoadUncached(typeof(T), path);
        _cache[(typeof(T), path)] = loaded;
        return (T?)loaded;
    }

    /// <summary>True when a resource of this kind exists at the path (without logging).</summary>
    public bool Exists<T>(string path) where T : class
    {
        if (_cache.TryGetValue((typeof(T), path), out var cached)) return cached is not null && cached is not Sprite { IsPlaceholder: true };
        if (typeof(T) == typeof(GameObject) && _templateTexts.ContainsKey(path)) return true;
        var file = FileFor(typeof(T), path);
        return file is not null && File.Exists(file);
    }

    /// <summary>Resource paths (without extension) of every file of this kind under a folder, in ordinal order.</summary>
    public List<string> List<T>(string folder) where T : class
    {
        var result = new SortedSet<string>(StringComparer.Ordinal);
        var prefix = folder.TrimEnd('/') + "/";
        // Like the files, only what stands directly in the folder: a subfolder holds parts (shared parents), not entries.
        foreach (var k in _templateTexts.Keys)
            if (typeof(T) == typeof(GameObject) && DirectlyIn(k, prefix)) result.Add(k);
        foreach (var (key, value) in _cache)
            if (key.Item1 == typeof(T) && value is not null && DirectlyIn(key.Item2, prefix)) result.Add(key.Item2);
        if (Root is not null && ResourcePath.IsSafe(folder))
        {
            var dir = Path.Combine(Root, folder);
            if (Directory.Exists(dir))
            {
                foreach (var ext in ExtensionsFor(typeof(T)))
                    foreach (var f in Directory.EnumerateFiles(dir, "*" + ext, SearchOption.TopDirectoryOnly))
                        result.Add(prefix + Path.GetFileNameWithoutExtension(f));
            }
        }
        return result.ToList();
    }

    private static bool DirectlyIn(string path, string prefix) =>
        path.StartsWith(prefix, StringComparison.Ordinal) && path.IndexOf('/', prefix.Length) < 0;

    private object? LoadUncached(Type type, string path)
    {
        if (!ResourcePath.IsSafe(path))
        {
            _host.Log.Warning($"[Resources] Refused resource path '{path}'.");
            return Fallback(type);
        }
        if (type == typeof(GameObject) && _templateTexts.TryGetValue(path, out var json))
            return ParseTemplate(path, json);
        if (type == typeof(Sprite) && PackAtlases && PackAtlasOf(path) && _cache.TryGetValue((type, path), out var packed))
            return packed;

        var file = FileFor(type, path);
        if (file is null || !File.Exists(file))
        {
            _host.Log.Warning($"[Resources] Missing {KindName(type)} '{path}'.");
            return Fallback(type);
        }
        try
        {
            var bytes = File.ReadAllBytes(file);
            return Decode(type, path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or TemplateException or ArgumentException)
        {
            if (type == typeof(GameObject)) ReportProblem(path, e.Message);
            _host.Log.Warning($"[Resources] Could not load {KindName(type)} '{path}' ({Path.GetFileName(file)}): {e.Message}");
            return Fallback(type);
        }
    }

    private object? Decode(Type type, string path, byte[] bytes)
    {
        if (type == typeof(GameObject)) return ParseTemplate(path, System.Text.Encoding.UTF8.GetString(bytes));
        if (type == typeof(Texture2D)) return Texture2D.DecodePng(bytes, path);
        if (type == typeof(Sprite)) return MakeSprite(path, Texture2D.DecodePng(bytes, path));
        if (type == typeof(AudioClip)) return AudioClip.DecodeWav(bytes, LastSegment(path));
        if (type == typeof(TextAsset)) return new TextAsset(System.Text.Encoding.UTF8.GetString(bytes)) { Name = path };
        if (type == typeof(FontAsset)) return new FontAsset(bytes) { Name = path };
        throw new ArgumentException($"No loader for {type.Name}.");
    }

    private GameObject? ParseTemplate(string path, string json)
    {
        try
        {
            return TemplateLoader.Load(json, path, this, _host.Components);
        }
        catch (Exception e) when (e is JsonException or TemplateException)
        {
            _host.Log.Warning($"[Resources] Template '{path}' is malformed: {e.Message}");
            ReportProblem(path, e.Message);
            return null;
        }
    }

    private Sprite MakeSprite(string path, Texture2D texture)
    {
        var settings = SpriteSettingsFor(path);
        var rect = new Rect(0, 0, texture.Width, texture.Height);
        return new Sprite(texture, rect, settings.Pivot, settings.PixelsPerUnit, settings.Border) { Name = path };
    }

    /// <summary>Packs the atlas whose folders hold <paramref name="path"/>, once; false when no atlas holds it.</summary>
    private bool PackAtlasOf(string path)
    {
        _spriteSettings ??= LoadSpriteSettings();
        foreach (var (name, folders) in _atlases)
        {
            if (!folders.Any(f => path.StartsWith(f + "/", StringComparison.Ordinal))) continue;
            if (_packedAtlases.Add(name)) PackAtlas(name, folders);
            return true;
        }
        return false;
    }

    private void PackAtlas(string name, string[] folders)
    {
        var images = new List<(string Name, Texture2D Image)>();
        foreach (var folder in folders)
        {
            if (Root is null || !ResourcePath.IsSafe(folder)) continue;
            var dir = Path.Combine(Root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
                var path = relative[..^".png".Length];
                if (!ResourcePath.IsSafe(path) || _cache.ContainsKey((typeof(Sprite), path))) continue;
                try
                {
                    images.Add((path, Texture2D.DecodePng(File.ReadAllBytes(file), path)));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
                {
                    // Left out: loading it on its own reports the problem where it is used.
                }
            }
        }
        var atlas = SpriteAtlas.Pack("atlas " + name, images);
        foreach (var (path, _) in images)
        {
            if (!atlas.TryGet(path, out var page, out var rect)) continue;
            var settings = SpriteSettingsFor(path);
            _cache[(typeof(Sprite), path)] = new Sprite(page, rect, settings.Pivot, settings.PixelsPerUnit, settings.Border) { Name = path };
        }
    }

    private SpriteSettings SpriteSettingsFor(string path)
    {
        _spriteSettings ??= LoadSpriteSettings();
        return _spriteSettings.TryGetValue(path, out var s) ? s : SpriteSettings.Default;
    }

    private Dictionary<string, SpriteSettings> LoadSpriteSettings()
    {
        var result = new Dictionary<string, SpriteSettings>(StringComparer.Ordinal);
        if (Root is null) return result;
        var file = Path.Combine(Root, "Sprites", "sprites.json");
        if (!File.Exists(file)) return result;
        try
        {
            var json = File.ReadAllText(file);
            SpriteSettings.ReadSidecar(json, result);
            _atlases = SpriteSettings.ReadAtlases(json);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException)
        {
            _host.Log.Warning($"[Resources] Sprite settings file is malformed: {e.Message}");
        }
        return result;
    }

    private object? Fallback(Type type) => type == typeof(Sprite) ? Placeholder : null;

    /// <summary>The checker sprite shown in place of a missing one.</summary>
    public Sprite Placeholder => _placeholder ??= new Sprite(Texture2D.Placeholder(), new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16) { Name = "placeholder", IsPlaceholder = true };

    private string? FileFor(Type type, string path)
    {
        if (Root is null) return null;
        foreach (var ext in ExtensionsFor(type))
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        var first = ExtensionsFor(type).FirstOrDefault();
        return first is null ? null : Path.Combine(Root, path + first);
    }

    private static string[] ExtensionsFor(Type type)
    {
        if (type == typeof(GameObject)) return [".json"];
        if (type == typeof(Sprite) || type == typeof(Texture2D)) return [".png"];
        if (type == typeof(AudioClip)) return [".wav"];
        if (type == typeof(TextAsset)) return [".txt", ".json", ".md"];
        if (type == typeof(FontAsset)) return [".ttf"];
        return [];
    }

    private static string KindName(Type type) => type == typeof(GameObject) ? "template" : type.Name;

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];
}
