using Korvalin.Engine.Content;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Objects;
using Korvalin.Game.Realm;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Gameplay;

/// <summary>
/// Reads a whole content folder as the game would and lists everything wrong with it, one line each naming
/// the file and, where there is one, the field: templates that do not load, sprites, sounds and templates they
/// name that are missing, block parts, realm documents with their trades and crafts, and example vehicles.
/// The game itself shrugs most of these off with a warning, so without this they surface only as a checker
/// sprite or a silent block in play.
/// </summary>
public static class ContentCheck
{
    /// <summary>The folders whose documents are object templates.</summary>
    public static readonly IReadOnlyList<string> TemplateFolders = [BlockCatalog.BlocksFolder, "Effects", "Asteroids", "Planet Prefabs", "Station Prefabs"];

    public static IReadOnlyList<string> Run(string assetsDirectory)
    {
        ArgumentNullException.ThrowIfNull(assetsDirectory);
        if (!Directory.Exists(assetsDirectory)) return [$"{assetsDirectory}: the content folder does not exist."];
        using var host = new HeadlessHost(GameHostOptions.Create(assetsDirectory, null));
        return host.Run(() => Check(host));
    }

    /// <summary>The problems of the host's content; runs inside the host.</summary>
    public static IReadOnlyList<string> Check(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var problems = new List<string>();
        foreach (var folder in TemplateFolders.SelectMany(f => WithSubfolders(host, f)))
        {
            foreach (var path in host.Resources.List<GameObject>(folder)) host.Resources.Load<GameObject>(path);
        }

        CheckBlocks(host, problems);
        CheckRealm(host, problems);
        CheckExampleVehicles(host, problems);

        // Last: the realm and the vehicles load templates of their own.
        problems.InsertRange(0, host.Resources.Problems);
        return problems;
    }

    /// <summary>The folder and every folder below it (where shared parents live), as resource paths.</summary>
    private static IEnumerable<string> WithSubfolders(Host host, string folder)
    {
        yield return folder;
        if (host.Resources.Root is not { } root || !Directory.Exists(Path.Combine(root, folder))) yield break;
        foreach (var directory in Directory.EnumerateDirectories(Path.Combine(root, folder), "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            yield return Path.GetRelativePath(root, directory).Replace(Path.DirectorySeparatorChar, '/');
    }

    private static void CheckBlocks(Host host, List<string> problems)
    {
        var catalog = BlockCatalog.Of(host);
        foreach (var name in catalog.BlockNames.Order(StringComparer.Ordinal))
        {
            // A template that does not load is already named by the resources.
            if (catalog.LoadTemplate(name) is not { } template) continue;
            foreach (var problem in BlockPartsCheck.Check(template, catalog.SkinNames)) problems.Add($"{BlockCatalog.TemplatePath(name)}.json: {problem}");
        }
    }

    private static void CheckRealm(Host host, List<string> problems)
    {
        var realm = RealmContent.Load(host);
        problems.AddRange(realm.Problems);
        foreach (var planet in realm.Planets) CheckPrefab(host, problems, RealmContent.PlanetsFolder, planet.Name, planet.Prefab);
        foreach (var station in realm.Stations) CheckPrefab(host, problems, RealmContent.StationsFolder, station.Name, station.Prefab);
    }

    private static void CheckPrefab(Host host, List<string> problems, string folder, string name, string prefab)
    {
        if (prefab.Length == 0) problems.Add($"{folder}/{name}.json: 'prefab' is missing.");
        else if (!host.Resources.Exists<GameObject>(prefab)) problems.Add($"{folder}/{name}.json: 'prefab' names the missing template '{prefab}'.");
        else host.Resources.Load<GameObject>(prefab);
    }

    private static void CheckExampleVehicles(Host host, List<string> problems)
    {
        var names = host.Resources.List<TextAsset>(SaveLoad.ExampleFolder);
        if (names.Count == 0) return;
        if (VehicleKeys.Of(host) is not { } encryption)
        {
            problems.Add($"{SaveLoad.ExampleFolder}: the vehicle key is missing, so no example vehicle can be read.");
            return;
        }

        var rules = BlockCatalog.Of(host).UntrustedRules();
        foreach (var path in names)
        {
            var verdict = VehicleValidation.Validate(host.Resources.Load<TextAsset>(path)?.Text, encryption, rules);
            if (!verdict.IsValid) problems.Add($"{path}.txt: {verdict.Reason}");
        }
    }
}
