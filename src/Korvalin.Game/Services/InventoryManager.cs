using Korvalin.Engine.Core;
using Korvalin.Game.Vehicle;

namespace Korvalin.Game.Services;

/// <summary>
/// The player's block inventory: how many blocks of each template the player owns, kept in memory and in the cloud
/// save under "INVENTORY", raised to each template's guaranteed minimum whenever it is loaded.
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

    public async Task FetchInventory()
    {
        var host = Host!;
        try
        {
            var stored = await host.Get<ServicesManager>()!.Backend.LoadAsync(new HashSet<string>(StringComparer.Ordinal) { InventoryKey });
            var inventory = stored.TryGetValue(InventoryKey, out var text) ? DeserializeInventory(text) : [];
            var catalog = BlockCatalog.Of(host);
            foreach (var path in host.Resources.List<GameObject>(BlockCatalog.BlocksFolder))
            {
                if (catalog.LoadTemplate(path[(BlockCatalog.BlocksFolder.Length + 1)..])?.GetComponent<Block>() is not { DefaultAmount: > 0 } block) continue;
                if (!inventory.TryGetValue(block, out var owned) || owned < block.DefaultAmount) inventory[block] = block.DefaultAmount;
            }

            Inventory = inventory;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
        }
    }

    /// <summary>Adds to one template's count and saves; the station market calls it with the amount bought.</summary>
    public async Task AddBlock(Block block, int amount)
    {
        Extensions.AddBlock(Inventory, block, amount);
        await PushInventory();
    }

    /// <summary>Empties the inventory and saves it (the realm progress reset).</summary>
    public async Task DeleteInventory()
    {
        Inventory.Clear();
        await PushInventory();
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

    private async Task PushInventory()
    {
        var host = Host!;
        var services = host.Get<ServicesManager>()!;
        services.OpenLoading();
        try
        {
            var json = Extensions.ToJson(Extensions.SerializeInventory(Inventory));
            await services.Backend.ForceSaveAsync(new Dictionary<string, string>(StringComparer.Ordinal) { [InventoryKey] = json });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ServicesManager.ReportFailure(host, FailedText, e);
        }
        finally
        {
            services.CloseLoading();
        }
    }
}
