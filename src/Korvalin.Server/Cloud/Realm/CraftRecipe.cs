namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// One recipe of a station's factory: what one craft makes (a block for the inventory, or an item for the station
/// storage) and what it takes, as amounts by name. A station has at most one recipe per thing it makes, so the
/// thing made names the recipe.
/// </summary>
public sealed record CraftRecipe(bool MakesBlock, string Output, IReadOnlyList<KeyValuePair<string, long>> Items, IReadOnlyList<KeyValuePair<string, long>> Blocks)
{
    /// <summary>The most names one recipe may list: a recipe is a handful of parts, not a document.</summary>
    public const int MaxInputs = 64;
}
