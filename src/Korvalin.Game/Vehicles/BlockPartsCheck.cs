using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// The drawn parts every block template carries: its "Sprite", a "Skin" that painting can recolour in every
/// skin, and a hidden "Damage" overlay. A block without a skin part silently stays unpainted when the whole
/// vehicle is painted, so the content checks run this over every template.
/// </summary>
public static class BlockPartsCheck
{
    /// <summary>One line per problem of every block template the catalog knows, in name order; empty when all are sound.</summary>
    public static IReadOnlyList<string> CheckAll(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var catalog = BlockCatalog.Of(host);
        var problems = new List<string>();
        foreach (var name in catalog.BlockNames.Order(StringComparer.Ordinal))
        {
            if (catalog.LoadTemplate(name) is not { } template)
            {
                problems.Add($"Block '{name}': the template does not load.");
                continue;
            }

            problems.AddRange(Check(template, catalog.SkinNames));
        }

        return problems;
    }

    /// <summary>The problems of one block template, each naming the block; <paramref name="skinNames"/> are the saved skin names ("camo/1x1").</summary>
    public static IReadOnlyList<string> Check(GameObject template, IReadOnlySet<string> skinNames)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(skinNames);
        var problems = new List<string>();
        var name = template.Name;
        var sprite = Part(template, Block.SpriteChildName);
        var skin = Part(template, Block.SkinChildName);
        var damage = Part(template, Block.DamageChildName);
        if (sprite?.Sprite is null) problems.Add($"Block '{name}' has no \"{Block.SpriteChildName}\" part with a sprite.");
        if (damage?.Sprite is null) problems.Add($"Block '{name}' has no \"{Block.DamageChildName}\" part with a sprite.");
        else if (damage.Enabled) problems.Add($"Block '{name}': its \"{Block.DamageChildName}\" part shows before any damage.");
        if (skin is null)
        {
            problems.Add($"Block '{name}' has no \"{Block.SkinChildName}\" part, so painting leaves it unpainted.");
            return problems;
        }

        if (BlockCatalog.SkinNameOf(skin.Sprite) is not { } skinName || !skinNames.Contains(skinName))
        {
            problems.Add($"Block '{name}': its \"{Block.SkinChildName}\" part does not show a skin sprite.");
            return problems;
        }

        var shape = skinName[(skinName.IndexOf('/', StringComparison.Ordinal) + 1)..];
        foreach (var folder in SkinFolders(skinNames))
        {
            if (!skinNames.Contains(folder + "/" + shape)) problems.Add($"Block '{name}': skin '{folder}' has no \"{shape}\" sprite to paint it with.");
        }

        return problems;
    }

    private static SpriteRenderer? Part(GameObject template, string childName)
    {
        foreach (var child in template.Transform.Children)
        {
            if (string.Equals(child.GameObject.Name, childName, StringComparison.Ordinal)) return child.GameObject.GetComponent<SpriteRenderer>();
        }

        return null;
    }

    private static IEnumerable<string> SkinFolders(IReadOnlySet<string> skinNames) =>
        skinNames.Select(n => n.Split('/')[0]).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
}
