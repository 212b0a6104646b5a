using System.Globalization;
using Korvalin.Engine.Content;
using Korvalin.Engine.Maths;
using Korvalin.Engine.UI;
using Korvalin.Game.Realm.Scriptables;
using Korvalin.Game.Services;
using Craft = Korvalin.Game.Realm.Scriptables.Station.Craft;

namespace Korvalin.Game.Realm.Stations;

/// <summary>
/// The factory page: the station's recipes, what the chosen one takes against what the player holds, and the craft
/// itself, which the backend decides. Nothing here changes the player's goods: the lists show what the backend
/// answered.
/// </summary>
public sealed partial class StationManager
{
    public const string FactoryEmptyText = "Choose a recipe to see what it takes.";
    public const string FactoryBlocksHint = "Blocks count only beyond the ones every pilot keeps.";

    public static readonly Color FactoryHaveColor = new(0.55f, 0.92f, 0.6f, 1);
    public static readonly Color FactoryMissingColor = new(1, 0.5f, 0.45f, 1);

    /// <summary>The notice's colour for a refusal: the warm tone every station notice uses.</summary>
    public static readonly Color FactoryRefusedColor = new(1, 0.8f, 0.55f, 1);

    /// <summary>The recipe open on the right of the page, or null.</summary>
    public Craft? FactoryRecipe { get; private set; }

    /// <summary>How many crafts the Craft button asks for.</summary>
    public int FactoryAmount { get; private set; }

    public UiRect? FactoryList { get; set; }

    /// <summary>The right-hand side, shown while a recipe is chosen.</summary>
    public UiRect? FactoryDetail { get; set; }

    public Label? FactoryEmptyLabel { get; set; }

    public Image? FactoryImage { get; set; }

    public Label? FactoryNameText { get; set; }

    public Label? FactoryMakesText { get; set; }

    /// <summary>One line per part the chosen recipe takes.</summary>
    public UiRect? FactoryNeedsList { get; set; }

    public Label? FactoryHintText { get; set; }

    public Slider? FactorySlider { get; set; }

    public Label? FactoryAmountText { get; set; }

    public Label? FactoryMaxText { get; set; }

    public Label? FactoryCraftText { get; set; }

    public Label? FactoryNoticeText { get; set; }

    /// <summary>Makes one line of the needs list: the list, picture, name, "have / need" text and whether it is enough.</summary>
    public Func<UiRect, Sprite?, string, string, bool, UiRect> NeedRowBuilder { get; set; } = StationScreen.AddNeedRow;

    /// <summary>What the last craft or its refusal has to tell the player.</summary>
    public string FactoryNotice
    {
        get => FactoryNoticeText?.Text ?? _factoryNotice;
        set
        {
            _factoryNotice = value ?? "";
            if (FactoryNoticeText is not null) FactoryNoticeText.Text = _factoryNotice;
        }
    }

    private readonly Dictionary<Craft, Image> _recipeRows = [];
    private string _factoryNotice = "";
    private int _factoryMaximum;

    /// <summary>The station's recipes, in its order.</summary>
    public IReadOnlyList<Craft> Recipes => Station.Instance?.StationObject?.Crafts ?? [];

    /// <summary>Lists the recipes, each with how many the player's goods make now; the open recipe stays open.</summary>
    public void RefreshFactory()
    {
        if (FactoryList is { } list)
        {
            ClearChildren(list);
            _recipeRows.Clear();
            foreach (var recipe in Recipes)
            {
                var craft = recipe;
                var possible = Craftable(craft);
                var row = RowBuilder(list, CraftPicture(craft), craft.Name, possible > 0 ? "×" + Number(possible) : "missing", () => OpenRecipe(craft));
                if (row.GameObject.GetComponentsInChildren<Label>().FirstOrDefault(l => l.GameObject.Name == "Value") is { } value)
                {
                    value.Color = possible > 0 ? FactoryHaveColor : FactoryMissingColor;
                }

                _recipeRows[craft] = StationScreen.AddSelectionMark(row);
            }
        }

        if (FactoryRecipe is { } open && Recipes.Contains(open)) OpenRecipe(open, keepAmount: true);
        else CloseRecipe();
    }

    /// <summary>Shows what a recipe takes against what the player holds, with the amount set to what can be made (at least one).</summary>
    public void OpenRecipe(Craft recipe) => OpenRecipe(recipe, keepAmount: false);

    public void SetFactoryAmount(float amount)
    {
        FactoryAmount = Math.Clamp(Whole(amount), 1, Math.Max(1, _factoryMaximum));
        if (FactoryRecipe is not { } recipe) return;
        if (FactoryAmountText is not null) FactoryAmountText.Text = AmountCaption(FactoryAmount);
        if (FactoryCraftText is not null) FactoryCraftText.Text = "Craft " + Number(FactoryAmount) + "x " + recipe.Name;
        ShowNeeds(recipe, FactoryAmount);
    }

    /// <summary>The Craft button.</summary>
    public void CraftRecipe() => _ = Logged(CraftTask);

    /// <summary>Asks the backend to craft the open recipe; what it answers (done, or why not) is shown and the lists follow it.</summary>
    public async Task CraftTask()
    {
        if (FactoryRecipe is not { } recipe || FactoryAmount <= 0) return;
        if (Economy() is not { } economy || StationName() is not { } station)
        {
            FactoryNotice = CloudEconomy.NoServiceText;
            return;
        }

        var amount = FactoryAmount;
        var isBlock = recipe.Type == TradeType.Block;
        var result = await economy.Craft(station, isBlock ? null : recipe.Item?.Name, isBlock ? recipe.Block : null, amount);
        RefreshFactory();
        if (FactoryNoticeText is not null) FactoryNoticeText.Color = result.Done ? FactoryHaveColor : FactoryRefusedColor;
        if (result.Done)
        {
            FactoryNotice = "Crafted " + Number(amount) + "x " + recipe.Name + (isBlock ? ": it is in your block inventory." : ": it is in the station storage.");
        }
        else
        {
            FactoryNotice = result.Reason;
            Host?.Log.Warning(LogPrefix + "A craft was refused: " + result.Reason);
        }
    }

    /// <summary>How many times the player's goods make the recipe now: the vehicle and station storage, and blocks beyond the guaranteed ones.</summary>
    public int Craftable(Craft recipe)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        long possible = CloudEconomy.MaxQuantity;
        foreach (var (item, each) in recipe.ItemsNeeded) possible = Math.Min(possible, Held(item.Cargo) / each);
        foreach (var (block, each) in recipe.BlocksNeeded) possible = Math.Min(possible, SpareBlocks(block) / each);
        return (int)Math.Max(0, possible);
    }

    /// <summary>Blocks of a type the factory may take: those owned beyond the amount every pilot keeps.</summary>
    public int SpareBlocks(string block)
    {
        var owned = InventoryManager.Instance?.AmountOf(block) ?? 0;
        return Math.Max(0, owned - (BlockTemplate(block)?.DefaultAmount ?? 0));
    }

    private void OpenRecipe(Craft recipe, bool keepAmount)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        if (FactoryRecipe != recipe) FactoryNotice = "";
        FactoryRecipe = recipe;
        MarkChosen(recipe);
        FactoryDetail?.GameObject.SetActive(true);
        FactoryEmptyLabel?.GameObject.SetActive(false);
        if (FactoryImage is not null) FactoryImage.Sprite = CraftPicture(recipe);
        if (FactoryNameText is not null) FactoryNameText.Text = recipe.Name;
        if (FactoryMakesText is not null)
        {
            FactoryMakesText.Text = recipe.Type == TradeType.Block
                ? "1 block per craft, into your block inventory"
                : "1 unit per craft, into the station storage";
        }

        if (FactoryHintText is not null) FactoryHintText.Text = recipe.BlocksRequired.Count > 0 ? FactoryBlocksHint : "";
        var previous = FactoryAmount;
        _factoryMaximum = Math.Max(1, Craftable(recipe));
        if (FactorySlider is { } slider)
        {
            slider.MinValue = 1;
            SetSlider(slider, _factoryMaximum);
            slider.Interactable = _factoryMaximum > 1;
        }

        if (FactoryMaxText is not null) FactoryMaxText.Text = "max " + Number(_factoryMaximum);
        var amount = keepAmount ? Math.Min(Math.Max(1, previous), _factoryMaximum) : _factoryMaximum;
        FactorySlider?.SetValueWithoutNotify(amount);
        SetFactoryAmount(amount);
    }

    private void CloseRecipe()
    {
        FactoryRecipe = null;
        FactoryAmount = 0;
        MarkChosen(null);
        FactoryDetail?.GameObject.SetActive(false);
        FactoryEmptyLabel?.GameObject.SetActive(true);
    }

    private void MarkChosen(Craft? recipe)
    {
        foreach (var (craft, mark) in _recipeRows) mark.GameObject.SetActive(craft == recipe);
    }

    private void ShowNeeds(Craft recipe, int amount)
    {
        if (FactoryNeedsList is not { } list) return;
        ClearChildren(list);
        foreach (var (item, each) in recipe.ItemsNeeded)
        {
            var have = Held(item.Cargo);
            var need = (long)each * amount;
            NeedRowBuilder(list, item.Icon, item.Name, NeedText(have, need), have >= need);
        }

        foreach (var (block, each) in recipe.BlocksNeeded)
        {
            var have = SpareBlocks(block);
            var need = (long)each * amount;
            NeedRowBuilder(list, RealmContent.Of(Host!).BlockIcon(block), block + " (block)", NeedText(have, need), have >= need);
        }
    }

    private static string NeedText(long have, long need) => "have " + have.ToString(CultureInfo.InvariantCulture) + " / need " + need.ToString(CultureInfo.InvariantCulture);

    private Sprite? CraftPicture(Craft recipe) =>
        recipe.Type == TradeType.Block && recipe.Block is { } block ? RealmContent.Of(Host!).BlockIcon(block) : recipe.Item?.Icon;
}
