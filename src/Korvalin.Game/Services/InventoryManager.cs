using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Services;

/// <summary>
/// The player's block inventory: how many blocks of each template the player owns, as the backend keeps it under
/// "INVENTORY", raised to each template's guaranteed minimum whenever it is loaded. Only the backend changes it (a
/// block bought, the reset); the launch check is the backend's too.
/// </summary>
public sealed class InventoryManager : Behaviour
{
    public const string InventoryKey = "INVENTORY";
    public const string FailedText = "Cloud Save service connection failed.";

    public static InventoryManager? Instance => Host.CurrentOrNull?.Get<InventoryManager>();

    /// <summary>Block template → owned count; a missing template means none.</summary>
    public Dictionary<Block, int> Inventory { get; private set; } = [];

    public Task Initialize() => FetchInventory();

    public Dictionary<Block, int> GetInventory() => Inventory;

    /// <summary>The owned count of the template named so (0 when it is not in the inventory).</summary>
    public int AmountOf(string blockName) => Inventory.FirstOrDefault(p => p.Key.GameObject.Name == blockName).Value;

    /// <summary>True once a load or an answer of the backend has given the inventory; a failed load leaves it false and the inventory as it was.</summary>
    public bool IsLoaded { get; private set; }

    public async Task FetchInventory()
    {
        var host = Host!;
        try
        {
            var stored = await host.Get<ServicesManager>()!.Backend.LoadAsync(new HashSet<string>(StringComparer.Ordinal) { InventoryKey });
            Inventory = WithMinimums(stored.TryGetValue(InventoryKey, out var text) ? DeserializeInventory(text) : []);
            IsLoaded = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
        }
    }

    /// <summary>Shows the stored inventory the backend answered with (a block bought, the reset), raised to the minimums as on a load.</summary>
    public void ShowStored(OrderedDictionary<string, int> stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        var catalog = BlockCatalog.Of(Host!);
        var inventory = new Dictionary<Block, int>();
        foreach (var (name, amount) in stored)
        {
            if (catalog.LoadTemplate(name)?.GetComponent<Block>() is { } block) Extensions.AddBlock(inventory, block, amount);
            else Host!.Log.Warning(ServicesManager.LogPrefix + "The backend named an unknown block '" + Utils.SafeString(name) + "'.");
        }

        Inventory = WithMinimums(inventory);
        IsLoaded = true;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    /// <summary>Reads the stored document; a member that names no block template makes the whole load fail.</summary>
    private Dictionary<Block, int> DeserializeInventory(string json)
    {
        var catalog = BlockCatalog.Of(Host!);
        var inventory = new Dictionary<Block, int>();
        foreach (var (name, amount) in Extensions.ReadDocument(json))
        {
            var block = catalog.LoadTemplate(name)?.GetComponent<Block>() ?? throw new FormatException("no block template is named '" + Utils.SafeString(name) + "'");
            Extensions.AddBlock(inventory, block, amount);
        }

        return inventory;
    }

    /// <summary>Every block template's guaranteed amount, where the stored count is lower.</summary>
    private Dictionary<Block, int> WithMinimums(Dictionary<Block, int> inventory)
    {
        var host = Host!;
        var catalog = BlockCatalog.Of(host);
        foreach (var path in host.Resources.List<GameObject>(BlockCatalog.BlocksFolder))
        {
            if (catalog.LoadTemplate(path[(BlockCatalog.BlocksFolder.Length + 1)..])?.GetComponent<Block>() is not { DefaultAmount: > 0 } block) continue;
            if (!inventory.TryGetValue(block, out var owned) || owned < block.DefaultAmount) inventory[block] = block.DefaultAmount;
        }

        return inventory;
    }
}
