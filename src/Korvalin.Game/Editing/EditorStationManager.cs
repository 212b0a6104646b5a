using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Services;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Realm editing: when a station opened the editor, every placed block uses one of the player's owned blocks, the
/// block buttons show how many are left, a block with none left cannot be placed or cloned and the test flight is
/// hidden. The mode is decided once, when the editor scene starts; the remaining counts are computed on demand.
/// </summary>
public sealed class EditorStationManager : Behaviour, IEditorInventory
{
    /// <summary>Set by a station before it opens the editor; deleted here so the next visit is unlimited.</summary>
    public const string EditingKey = "realm.isEditing";

    /// <summary>The name of the count label inside each block button.</summary>
    public const string AmountName = "Amount";

    private const string LogPrefix = "[Editor] ";

    private Button? _testButton;

    public static EditorStationManager? Instance => Host.CurrentOrNull?.Get<EditorStationManager>();

    public bool IsRealmEditing { get; private set; }

    private Button? _menuButton;

    /// <summary>The editor's test-flight button, hidden while realm editing.</summary>
    public Button? TestButton
    {
        get => _testButton;
        set
        {
            _testButton = value;
            if (IsRealmEditing && value is not null) value.GameObject.SetActive(false);
        }
    }

    public const string BackToStationText = "Station";

    /// <summary>The editor's way-out button: while realm editing it leads back to the station and says so.</summary>
    public Button? MenuButton
    {
        get => _menuButton;
        set
        {
            _menuButton = value;
            if (IsRealmEditing && value?.GetComponentInChildren<Korvalin.Engine.UI.Label>() is { } label) label.Text = BackToStationText;
        }
    }

    /// <summary>The owned blocks; by default the cloud inventory of the running services.</summary>
    public Func<IReadOnlyDictionary<Block, int>>? OwnedSource { get; set; }

    /// <summary>Owned blocks minus those on the vehicle being edited; negative when the vehicle uses more than owned.</summary>
    public Dictionary<Block, int> GetInventory()
    {
        var host = Host!;
        var remaining = new Dictionary<Block, int>(Owned());
        var byName = remaining.Keys.ToDictionary(b => b.GameObject.Name, StringComparer.Ordinal);
        var catalog = BlockCatalog.Of(host);
        foreach (var block in Editor.Instance?.Blocks() ?? [])
        {
            var name = block.GameObject.Name;
            if (!byName.TryGetValue(name, out var template))
            {
                if (catalog.LoadTemplate(name)?.GetComponent<Block>() is not { } loaded)
                {
                    host.Log.Warning(LogPrefix + $"No block template named '{name}' to count.");
                    continue;
                }

                template = loaded;
                byName[name] = template;
            }

            remaining[template] = remaining.GetValueOrDefault(template) - 1;
        }

        return remaining;
    }

    public bool IsAvailable(Block template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!IsRealmEditing) return true;
        return RemainingByName().TryGetValue(template.GameObject.Name, out var count) && count > 0;
    }

    public void RefreshInventory()
    {
        if (!IsRealmEditing) return;
        var remaining = RemainingByName();

        // Hidden category panels are counted too, so switching tabs never shows a stale amount.
        foreach (var label in GameObject.FindObjectsOfType<Label>(includeInactive: true))
        {
            if (label.GameObject.Name != AmountName || label.Transform.Parent is not { } button) continue;
            label.Text = remaining.TryGetValue(button.GameObject.Name, out var count)
                ? count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                : "0";
        }
    }

    protected override void Awake()
    {
        var host = Host!;
        host.Register(this);
        host.Register<IEditorInventory>(this);
        IsRealmEditing = host.Preferences.GetString(EditingKey, "") == "True";
        if (IsRealmEditing) host.Preferences.DeleteKey(EditingKey);
        Enabled = IsRealmEditing;
    }

    protected override void Start() => RefreshInventory();

    protected override void OnDestroy()
    {
        if (Host is not { } host) return;
        host.Unregister(this);
        if (host.Get<IEditorInventory>() == this) host.Unregister<IEditorInventory>(this);
    }

    private IReadOnlyDictionary<Block, int> Owned() =>
        OwnedSource?.Invoke() ?? (IReadOnlyDictionary<Block, int>?)Host!.Get<InventoryManager>()?.Inventory ?? new Dictionary<Block, int>();

    private Dictionary<string, int> RemainingByName()
    {
        var byName = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (template, count) in GetInventory()) byName[template.GameObject.Name] = byName.GetValueOrDefault(template.GameObject.Name) + count;
        return byName;
    }
}
