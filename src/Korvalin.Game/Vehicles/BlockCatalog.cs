using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// The block templates and skins that exist. Names from vehicle texts are looked up here and nowhere
/// else, so a name can never reach the resource store as a path of its own making.
/// </summary>
public sealed class BlockCatalog
{
    public const string BlocksFolder = "Blocks";
    public const string SkinsFolder = "Sprites/Skins";
    public const string CoreName = "Core";

    /// <summary>The editor's build area in cells (an 11-cell side spans −5 … 5).</summary>
    public const int GridWidth = 11;
    public const int GridHeight = 11;

    private readonly Host _host;
    private HashSet<string>? _blockNames;
    private HashSet<string>? _skinNames;

    private BlockCatalog(Host host) => _host = host;

    /// <summary>The catalog of <paramref name="host"/>, made on first use.</summary>
    public static BlockCatalog Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Get<BlockCatalog>() is { } existing) return existing;
        var catalog = new BlockCatalog(host);
        host.Register(catalog);
        return catalog;
    }

    public IReadOnlySet<string> BlockNames => _blockNames ??= LoadBlockNames();

    /// <summary>Skin sprite names as saved in a vehicle ("camo/1x1"); the sprite is at "Sprites/Skins/" + name.</summary>
    public IReadOnlySet<string> SkinNames => _skinNames ??= LoadSkinNames();

    public static string TemplatePath(string blockName) => BlocksFolder + "/" + blockName;

    public static string SkinPath(string skinName) => SkinsFolder + "/" + skinName;

    /// <summary>The skin name of a skin sprite, or null when the sprite is not a skin.</summary>
    public static string? SkinNameOf(Sprite? sprite)
    {
        var prefix = SkinsFolder + "/";
        return sprite is not null && sprite.Name.StartsWith(prefix, StringComparison.Ordinal) ? sprite.Name[prefix.Length..] : null;
    }

    /// <summary>The block template of a known name, or null.</summary>
    public GameObject? LoadTemplate(string? blockName)
    {
        if (blockName is null || !BlockNames.Contains(blockName)) return null;
        return _host.Resources.Load<GameObject>(TemplatePath(blockName));
    }

    /// <summary>The skin sprite of a known name, or null.</summary>
    public Sprite? LoadSkin(string? skinName)
    {
        if (skinName is null || !SkinNames.Contains(skinName)) return null;
        return _host.Resources.Load<Sprite>(SkinPath(skinName));
    }

    /// <summary>The checks an untrusted vehicle text must pass.</summary>
    public VehicleValidationRules UntrustedRules() =>
        VehicleValidationRules.ForGrid(GridWidth, GridHeight, BlockNames, SkinNames);

    private HashSet<string> LoadBlockNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var prefix = BlocksFolder + "/";
        foreach (var path in _host.Resources.List<GameObject>(BlocksFolder)) names.Add(path[prefix.Length..]);
        return names;
    }

    private HashSet<string> LoadSkinNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var prefix = SkinsFolder + "/";
        foreach (var folder in SkinFolders())
        {
            foreach (var path in _host.Resources.List<Sprite>(SkinsFolder + "/" + folder)) names.Add(path[prefix.Length..]);
        }

        return names;
    }

    private List<string> SkinFolders()
    {
        var folders = new List<string>();
        if (_host.Resources.Root is not { } root) return folders;
        var directory = Path.Combine(root, SkinsFolder);
        if (!Directory.Exists(directory)) return folders;
        foreach (var sub in Directory.EnumerateDirectories(directory)) folders.Add(Path.GetFileName(sub));
        folders.Sort(StringComparer.Ordinal);
        return folders;
    }
}
