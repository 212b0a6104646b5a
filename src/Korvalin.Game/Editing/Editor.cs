using System.Globalization;
using System.Numerics;
using System.Text;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Physics;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Blocks;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Presentation.Overlays;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;
using Utils = Korvalin.Game.Vehicles.Utils;

namespace Korvalin.Game.Editing;

/// <summary>
/// The vehicle editor: owns the vehicle being built and turns pointer gestures into edits — placing the picked
/// block, dragging, cloning, erasing, tuning and painting — and checks, saves and hands over the vehicle.
/// Removals take effect at once, so a save in the same frame never sees a removed block.
/// </summary>
public sealed class Editor : Behaviour, IVehicleEditor, ISaveErrorDialog
{
    public const string DefaultSkin = "white";
    public const string EraseToolName = "Erase Tool";
    public const string CloneToolName = "Clone Tool";
    public const string TuneToolName = "Tune Tool";
    public const string SkinToolName = "Skin Tool";
    public const string CustomControlToolName = "Custom Control Tool";
    public const string IconName = "Icon";
    public const string ContainerName = "Vehicle Container";

    /// <summary>How far a dragged block's drawing is raised above the others.</summary>
    public const int DragSortingRaise = 10;

    public const string NoCoreMessage = "Vehicle must contain 1 Core.";
    public const string TooManyCoresMessage = "Vehicle can only contain 1 Core.";
    public const string TooManyJumpdrivesMessage = "Vehicle can only contain 1 Jumpdrive.";

    /// <summary>Set once the editor has opened the starter drone for a new pilot.</summary>
    public const string StarterOpenedKey = "editor.starterOpened";

    public const string StarterMessage = "This is the starter drone. Change it, or press New for an empty grid.";

    /// <summary>The inventory panels: every child is one block button named like its block, with an image named "Icon".</summary>
    public List<Transform> Inventories = [];

    public Overlay? SkinOverlay;

    public Overlay? CustomControlOverlay;

    public Overlay? SaveOverlay;

    public Overlay? SaveErrorOverlay;

    /// <summary>The list of saved vehicles (opened by the load button).</summary>
    public Overlay? LoadOverlay;

    public Label? SaveErrorText;

    /// <summary>The error panel's second button, shown only with a warning that can be passed over.</summary>
    public Button? SaveErrorContinueButton;

    public Label? BlockNameText;

    public Label? BlockDescriptionText;

    public Label? BlockMassText;

    public Label? BlockIntegrityText;

    public Label? BlockCategoryText;

    public Label? BlockManufacturerText;

    /// <summary>The main camera, turning the pointer's screen position into a world position.</summary>
    public Camera? Cam;

    /// <summary>The rotate and flip buttons' icons, turned by the keyboard shortcuts as by the buttons.</summary>
    public Image? RotateIcon;

    public Image? FlipIcon;

    private (int X, int Y) _rightPrev;
    private Action? _afterWarning;

    /// <summary>The vehicle being edited: its children are the blocks.</summary>
    public Transform? VehicleContainer { get; private set; }

    /// <summary>The block template chosen for the place tool.</summary>
    public Block? PickedBlock { get; private set; }

    /// <summary>The placed block being dragged.</summary>
    public Block? SelectedBlock { get; private set; }

    public Tool Tool { get; private set; }

    /// <summary>The last cell on which the erase, tune or skin tool acted.</summary>
    public (int X, int Y) PrevPos { get; private set; }

    /// <summary>Rotation given to placed blocks: 0, 90, 180 or 270 degrees.</summary>
    public float Rot { get; private set; }

    /// <summary>Whether placed 1x2 and 1x4 blocks are mirrored.</summary>
    public bool Flip { get; private set; }

    /// <summary>The skin painted by the skin tool (a folder under the skins).</summary>
    public string ChosenSkin { get; private set; } = DefaultSkin;

    /// <summary>True once a test flight or the way out has started: the scene no longer takes edits.</summary>
    public bool IsLeaving { get; private set; }

    /// <summary>Raised after every change to the vehicle made through the editor (not while a block is dragged).</summary>
    public event Action? VehicleChanged;

    public static Editor? Instance => Host.CurrentOrNull?.Get<Editor>();

    public (int Width, int Height) GridSize => EditorGrid.Instance is { } grid ? (grid.Size.X, grid.Size.Y) : (BlockCatalog.GridWidth, BlockCatalog.GridHeight);

    public IReadOnlyList<VehicleCustomControlData> CustomControls => EditorCustomControl.Instance?.Records ?? [];

    private BlockCatalog Catalog => BlockCatalog.Of(Host!);

    /// <summary>The manufacturer as shown: all capitals unchanged, otherwise split before each capital.</summary>
    public static string ManufacturerText(Manufacterer manufacturer)
    {
        var name = manufacturer.ToString();
        if (name.All(char.IsUpper)) return name;
        var sb = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i])) sb.Append(' ');
            sb.Append(name[i]);
        }

        return sb.ToString();
    }

    /// <summary>The category as shown: its name with the first letter in upper case.</summary>
    public static string CategoryText(Category category)
    {
        var name = category.ToString();
        return name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name[1..];
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    public static (int X, int Y) CellOf(Vector2 p) =>
        ((int)MathF.Round(p.X, MidpointRounding.ToEven), (int)MathF.Round(p.Y, MidpointRounding.ToEven));

    /// <summary>
    /// The snapped position of a block whose shape is centred near <paramref name="position"/>: the shape's edges
    /// land on cell edges. For a shape centred on its object (or offset by half cells for even lengths) this is
    /// the whole-number rounding of the position.
    /// </summary>
    public static Vector2 Snap(Block block, Vector2 position, float rotation)
    {
        ArgumentNullException.ThrowIfNull(block);
        var (offset, size) = ShapeOf(block);
        var turned = Rotate(offset, rotation);
        var quarter = ((int)MathF.Round(rotation / 90f) % 2) != 0;
        var extent = quarter ? new Vector2(size.Y, size.X) : size;
        var centre = position + turned;
        var snapped = new Vector2(SnapAxis(centre.X, extent.X), SnapAxis(centre.Y, extent.Y));
        return snapped - turned;
    }

    // ----- Choosing blocks and tools -----

    public void PickBlock(Block block)
    {
        ArgumentNullException.ThrowIfNull(block);
        EditorToggle.DeselectAll(block.GameObject.Name);
        var same = ReferenceEquals(PickedBlock, block);
        Unpick();
        if (same) return;
        PickedBlock = block;
        Tool = Tool.Place;
        SetText(BlockNameText, block.GameObject.Name);
        SetText(BlockDescriptionText, block.Description);
        SetText(BlockMassText, block.Mass.ToString(CultureInfo.InvariantCulture));
        SetText(BlockIntegrityText, block.MaxIntegrity.ToString(CultureInfo.InvariantCulture));
        SetText(BlockCategoryText, CategoryText(block.Category));
        SetText(BlockManufacturerText, ManufacturerText(block.Manufacturer));
    }

    public void Unpick()
    {
        PickedBlock = null;
        Tool = Tool.None;
        EndDrag();
        Tuning.Instance?.CloseTuning();
        SkinOverlay?.Close();
        CustomControlOverlay?.Close();
        EditorCustomControl.Instance?.CleanUp();
        foreach (var text in new[] { BlockNameText, BlockDescriptionText, BlockMassText, BlockIntegrityText, BlockCategoryText, BlockManufacturerText })
        {
            SetText(text, "");
        }
    }

    public void EraseTool() => SwitchTool(Tool.Erase, EraseToolName);

    /// <summary>The selection tool: box-select, move, copy, paste, turn and mirror groups of blocks.</summary>
    public void SelectTool() => SwitchTool(Tool.Select, EditorSelection.ToolName);

    public void CloneTool() => SwitchTool(Tool.Clone, CloneToolName);

    public void TuneTool() => SwitchTool(Tool.Tune, TuneToolName);

    public void SkinTool()
    {
        SwitchTool(Tool.Skin, SkinToolName);
        if (Tool == Tool.Skin) SkinOverlay?.Open();
    }

    public void CustomControlTool()
    {
        SwitchTool(Tool.CustomControl, CustomControlToolName);
        if (Tool == Tool.CustomControl) CustomControlOverlay?.Open();
    }

    /// <summary>Turns the placing rotation a quarter turn clockwise: 0, 270, 180, 90, 0…</summary>
    public void RotateTool(Image? icon)
    {
        if (Tool == Tool.Select && EditorSelection.Instance is { HasSelection: true } selection)
        {
            selection.Rotate();
            return;
        }

        if (Rot == 0) Rot = 360;
        Rot -= 90;
        if (icon is not null) icon.Transform.LocalRotation = Rot;
        foreach (var image in BlockButtonIcons(_ => true)) image.Transform.LocalRotation = Rot;
    }

    /// <summary>Whether Flip acts on the chosen block: with none chosen it sets the mode for the long hulls.</summary>
    public bool CanFlipPicked => PickedBlock is null || VehicleRecords.IsFlippable(PickedBlock.GameObject.Name);

    /// <summary>What the Flip button and F say for a block that has no mirror image.</summary>
    public static string FlipUnavailableMessage(string blockName) =>
        blockName + " can't be mirrored: Flip works on the long hulls (1x2, 1x4). Turn it with R.";

    /// <summary>Toggles mirroring of placed 1x2 and 1x4 blocks; with another block chosen, says why nothing changes.</summary>
    public void FlipTool(Image? icon)
    {
        if (Tool == Tool.Select && EditorSelection.Instance is { HasSelection: true } selection)
        {
            selection.Flip();
            return;
        }

        if (!CanFlipPicked)
        {
            if (EditorUi.Of(Host!) is { } ui) EditorLayout.Say(ui, FlipUnavailableMessage(PickedBlock!.GameObject.Name));
            return;
        }

        Flip = !Flip;
        var x = Flip ? -1f : 1f;
        if (icon is not null) icon.Transform.LocalScale = new Vector2(x, icon.Transform.LocalScale.Y);
        foreach (var image in BlockButtonIcons(VehicleRecords.IsFlippable)) image.Transform.LocalScale = new Vector2(x, image.Transform.LocalScale.Y);
    }

    // ----- Skins -----

    /// <summary>Chooses the skin painted by the skin tool and marks its button.</summary>
    public void SetSkin(string skin)
    {
        ArgumentNullException.ThrowIfNull(skin);
        PaintSkinBorder(ChosenSkin, chosen: false);
        ChosenSkin = skin;
        PaintSkinBorder(ChosenSkin, chosen: true);
    }

    /// <summary>Paints the chosen skin on the block at a cell.</summary>
    public void Skin(int x, int y)
    {
        if (BlockAt(x, y) is { } block && SkinBlock(block)) Changed();
    }

    /// <summary>Paints the chosen skin on every block.</summary>
    public void SkinAll()
    {
        if (VehicleContainer is null) return;
        var any = false;
        foreach (var block in Blocks()) any |= SkinBlock(block);
        if (any) Changed();
    }

    // ----- Vehicle -----

    /// <summary>Discards the vehicle and starts an empty one.</summary>
    public void NewVehicle()
    {
        EditorToggle.DeselectAll(null);
        Unpick();
        if (VehicleContainer is { } old) DestroyImmediate(old.GameObject);
        EditorCustomControl.Instance?.Clear();
        VehicleContainer = new GameObject(ContainerName, Host!).Transform;
        Changed();
    }

    public void ReplaceVehicleContainer(GameObject container)
    {
        ArgumentNullException.ThrowIfNull(container);
        EndDrag();
        Tuning.Instance?.CloseTuning();
        if (VehicleContainer is { } old && !ReferenceEquals(old.GameObject, container)) DestroyImmediate(old.GameObject);
        VehicleContainer = container.Transform;
        foreach (var block in Blocks()) block.InitializeForEditor();
        Changed();
    }

    public void SetCustomControls(IReadOnlyList<VehicleCustomControlData> controls) =>
        EditorCustomControl.Instance?.Set(controls);

    public void PrepareForLoadList()
    {
        EditorToggle.DeselectAll(null);
        Unpick();
    }

    /// <summary>The blocks of the vehicle being edited, in child order.</summary>
    public List<Block> Blocks() =>
        VehicleContainer is null ? [] : VehicleContainer.Children.Select(c => c.GameObject.GetComponent<Block>()).OfType<Block>().ToList();

    // ----- Editing operations -----

    /// <summary>Places the picked block with its shape centred near <paramref name="pos"/> (and its mirror images when symmetry is on).</summary>
    public void Place(Vector2 pos)
    {
        if (PickedBlock is not { } picked || VehicleContainer is null || !IsAvailable(picked)) return;
        if (EditorGrid.Instance is { } grid && !grid.IsInGrid(pos)) return;
        var (offset, _) = ShapeOf(picked);
        var pose = new BlockMirror.Pose(Snap(picked, pos - Rotate(offset, Rot), Rot), Rot, Flip && VehicleRecords.IsFlippable(picked.GameObject.Name));
        var placed = new List<Block>();
        var changed = PlaceAt(picked, pose, placed);
        if (placed.Count > 0 && EditorSymmetry.Instance is { IsOn: true } symmetry)
        {
            foreach (var image in symmetry.Images(picked, pose))
            {
                if (EditorGrid.Instance is { } g && !g.IsInGrid(image.Position)) continue;
                changed |= PlaceAt(picked, image, placed);
            }
        }

        if (changed) Changed();
    }

    /// <summary>
    /// Places one block at an exact pose, replacing what it covers; an identical block already there is kept
    /// instead. Blocks placed by the same gesture (<paramref name="placed"/>) are never replaced. True when the
    /// vehicle changed.
    /// </summary>
    private bool PlaceAt(Block template, BlockMirror.Pose pose, List<Block> placed)
    {
        if (!IsAvailable(template)) return false;
        var copy = Instantiate(template.GameObject, VehicleContainer);
        copy.Name = template.GameObject.Name;
        var block = copy.GetComponent<Block>()!;
        copy.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        if (pose.Flip) copy.Transform.LocalScale = new Vector2(-1, 1);
        var overlapping = Utils.GetOverlap(block);
        if (overlapping.Any(o => placed.Contains(o)))
        {
            DestroyImmediate(copy);
            return false;
        }

        var changed = false;
        foreach (var other in overlapping)
        {
            if (IsSameBlock(other, block))
            {
                DestroyImmediate(copy);
                placed.Add(other);
                return changed;
            }

            RemoveBlock(other);
            changed = true;
        }

        block.InitializeForEditor();
        placed.Add(block);
        return true;
    }

    /// <summary>Drops the dragged block: snapped, deleted outside the build area, replacing what it covers.</summary>
    public void EndDrag()
    {
        if (SelectedBlock is not { } block) return;
        SelectedBlock = null;
        if (block.IsDestroyed)
        {
            Changed();
            return;
        }

        var snapped = Snap(block, block.Transform.Position, block.Transform.Rotation);
        block.Transform.Position = snapped;
        if (EditorGrid.Instance is { } grid && !grid.IsInGrid(snapped))
        {
            RemoveBlock(block);
            Changed();
            return;
        }

        foreach (var other in Utils.GetOverlap(block)) RemoveBlock(other);
        RaiseSorting(block, -DragSortingRaise);
        Changed();
    }

    public void Erase(int x, int y)
    {
        if (BlockAt(x, y) is not { } block) return;
        var mirrored = EditorSymmetry.Instance?.Counterparts(block) ?? [];
        RemoveBlock(block);
        foreach (var image in mirrored) RemoveBlock(image);
        Changed();
    }

    public void Tune(int x, int y)
    {
        if (BlockAt(x, y) is { } block) Tuning.Instance?.OpenTuning(block);
    }

    /// <summary>The block of the vehicle whose shape covers the cell's centre, or null.</summary>
    public Block? BlockAt(int x, int y) => BlockAtPoint(new Vector2(x, y));

    public Block? BlockAtPoint(Vector2 point)
    {
        if (VehicleContainer is not { } container) return null;
        Physics2D.SyncTransforms();
        var hits = new List<Collider2D>();
        Physics2D.World.OverlapPoint(point, ContactFilter2D.NoFilter, hits);
        foreach (var hit in hits)
        {
            if (hit.GetComponentInParent<Block>() is { } block && block.Transform.Parent == container && !block.IsDestroyed) return block;
        }

        return null;
    }

    // ----- Checks, saving and leaving -----

    /// <summary>True with the message of the first broken rule: one core, at most one jump drive.</summary>
    public bool CheckVehicleErrors(out string error)
    {
        var blocks = Blocks();
        var cores = blocks.Count(b => b is Core);
        var jumpdrives = blocks.Count(b => b is Jumpdrive);
        error = cores == 0 ? NoCoreMessage
            : cores > 1 ? TooManyCoresMessage
            : jumpdrives > 1 ? TooManyJumpdrivesMessage
            : "";
        return error.Length > 0;
    }

    public void SaveErrorDialog(string error)
    {
        _afterWarning = null;
        SaveErrorContinueButton?.GameObject.SetActive(false);
        if (SaveErrorText is not null) SaveErrorText.Text = error;
        SaveErrorOverlay?.Open();
    }

    /// <summary>Shows a warning with a second button that closes it and goes on with <paramref name="proceed"/>.</summary>
    public void WarningDialog(string warning, string continueText, Action proceed)
    {
        ArgumentNullException.ThrowIfNull(proceed);
        SaveErrorDialog(warning);
        _afterWarning = proceed;
        if (SaveErrorContinueButton is not { } button) return;
        button.GameObject.SetActive(true);
        if (button.GetComponentInChildren<Label>() is { } label) label.Text = continueText;
    }

    /// <summary>The warning's second button: closes the panel and does what the warning held back.</summary>
    public void ContinueAfterWarning()
    {
        var proceed = _afterWarning;
        _afterWarning = null;
        SaveErrorOverlay?.Close();
        proceed?.Invoke();
    }

    /// <summary>The warning about blocks that fall off at launch, or null when every block is joined to the core.</summary>
    public string? LooseBlocksWarning() => LooseBlocks.Find(Blocks()) is { Count: > 0 } loose ? LooseBlocks.Warning(loose.Count) : null;

    void ISaveErrorDialog.Show(string reason) => SaveErrorDialog(reason);

    /// <summary>The save button: checks the vehicle, then opens the save panel or says what is wrong.</summary>
    public void TryOpenSaveOverlay() => TryOpenSaveOverlay(warned: false);

    private void TryOpenSaveOverlay(bool warned)
    {
        EditorToggle.DeselectAll(null);
        Unpick();
        if (CheckVehicleErrors(out var error))
        {
            SaveErrorDialog(error);
            return;
        }

        if (!warned && LooseBlocksWarning() is { } warning)
        {
            WarningDialog(warning, "Save anyway", () => TryOpenSaveOverlay(warned: true));
            return;
        }

        SaveOverlay?.Open();
    }

    /// <summary>The save panel's confirm button: writes the vehicle under the typed name.</summary>
    public bool SaveUnderChosenName()
    {
        if (SaveLoad.Instance is not { } saveLoad || !saveLoad.IsSaveNameAcceptable) return false;
        if (CheckVehicleErrors(out var error))
        {
            SaveErrorDialog(error);
            return false;
        }

        saveLoad.Save();
        if (saveLoad.LastSaveError is not null) return false;
        SaveOverlay?.Close();
        return true;
    }

    /// <summary>Starts a test flight of the vehicle, saved as "Launch" first.</summary>
    public void Test() => Test(warned: false);

    private void Test(bool warned)
    {
        if (IsLeaving) return;
        EndDrag();
        EditorCustomControl.Instance?.CleanUp();
        if (CheckVehicleErrors(out var error))
        {
            SaveErrorDialog(error);
            return;
        }

        if (!warned && LooseBlocksWarning() is { } warning)
        {
            WarningDialog(warning, "Fly anyway", () => Test(warned: true));
            return;
        }

        if (!SaveLaunch()) return;
        Host!.Preferences.SetString(GameManager.GameModeKey, GameManager.TestMode);
        Leave(SceneNames.Game);
    }

    /// <summary>Leaves the editor, saving a valid vehicle as "Launch" (an invalid one leaves the last "Launch" as it was).</summary>
    public void MainMenu()
    {
        if (IsLeaving) return;
        EndDrag();
        EditorCustomControl.Instance?.CleanUp();
        if (!CheckVehicleErrors(out _) && !SaveLaunch()) return;
        if (Host!.Get<IEditorInventory>() is { IsRealmEditing: true })
        {
            // Editing from a station: the way out leads back to the realm.
            IsLeaving = true;
            if (SceneLoader.Instance is { } loader) loader.LaunchRealm();
            else Leave(SceneNames.Game);
            return;
        }

        Leave(SceneNames.MainMenu);
    }

    // ----- Lifecycle -----

    protected override void Awake()
    {
        var host = Host!;
        host.Register(this);
        host.Register<IVehicleEditor>(this);
        host.Register<ISaveErrorDialog>(this);
        Cam ??= Camera.MainOf(host);
    }

    protected override void Start()
    {
        SetSkin(DefaultSkin);
        if (LaunchFileExists() && SaveLoad.LoadVehicleFromSaveName(SaveNames.Launch) is not null) return;
        if (!LaunchFileExists() && OpenStarter()) return;
        NewVehicle();
    }

    protected override void Update()
    {
        if (IsLeaving || Cam is null) return;
        var input = Host!.Input;
        HandleKeys(input);
        HandlePointer(input);
        HandleRightErase(input);
    }

    protected override void OnDestroy()
    {
        var host = Host;
        if (host is null) return;
        host.Unregister(this);
        host.Unregister<IVehicleEditor>(this);
        host.Unregister<ISaveErrorDialog>(this);
    }

    // ----- Pointer and keys -----

    private void HandlePointer(InputState input)
    {
        var held = input.GetPointerButton(PointerButton.Left);
        var pressed = input.GetPointerButtonDown(PointerButton.Left);
        var released = input.GetPointerButtonUp(PointerButton.Left);
        var p = PointerWorld(input);
        var cell = CellOf(p);

        if (held && (Tool is Tool.Place or Tool.Erase or Tool.Tune or Tool.Skin) && !Utils.CheckPointerOverUI())
        {
            if (Tool == Tool.Place)
            {
                Place(p);
            }
            else if (cell != PrevPos || pressed)
            {
                PrevPos = cell;
                if (Tool == Tool.Erase) Erase(cell.X, cell.Y);
                else if (Tool == Tool.Tune) Tune(cell.X, cell.Y);
                else Skin(cell.X, cell.Y);
            }
        }

        if (pressed && (Tool is Tool.Clone or Tool.None) && !Utils.CheckPointerOverUI() && BlockAt(cell.X, cell.Y) is { } target)
        {
            if (Tool == Tool.Clone) StartClone(target);
            else StartDrag(target);
        }

        if (SelectedBlock is { } dragged && !dragged.IsDestroyed)
        {
            var (offset, _) = ShapeOf(dragged);
            dragged.Transform.Position = p - Rotate(offset, dragged.Transform.Rotation);
        }

        if (released) EndDrag();
    }

    private void HandleRightErase(InputState input)
    {
        if (!input.GetPointerButton(PointerButton.Right) || SelectedBlock is not null) return;
        var cell = CellOf(PointerWorld(input));
        if (!input.GetPointerButtonDown(PointerButton.Right) && cell == _rightPrev) return;
        if (Utils.CheckPointerOverUI()) return;
        _rightPrev = cell;
        Erase(cell.X, cell.Y);
    }

    private void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape))
        {
            CloseTopPanel();
            return;
        }

        // The selection tool turns, mirrors and deletes its group with the same keys.
        if (EventSystem.Of(Host!).IsEditingText || Ctrl(input) || Tool == Tool.Select) return;
        if (input.GetKeyDown(Key.R)) RotateTool(RotateIcon);
        if (input.GetKeyDown(Key.F)) FlipTool(FlipIcon);
        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) DeleteUnderPointer(input);
    }

    private static bool Ctrl(InputState input) => input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);

    private void DeleteUnderPointer(InputState input)
    {
        if (SelectedBlock is { } dragged)
        {
            SelectedBlock = null;
            RemoveBlock(dragged);
            Changed();
            return;
        }

        if (Utils.CheckPointerOverUI()) return;
        var cell = CellOf(PointerWorld(input));
        Erase(cell.X, cell.Y);
    }

    /// <summary>Escape: closes the front-most panel; with none open, drops the chosen block or tool.</summary>
    private void CloseTopPanel()
    {
        if (EventSystem.Of(Host!).IsEditingText) return;
        foreach (var overlay in new[] { SaveErrorOverlay, SaveOverlay, LoadOverlay, EditorUi.Of(Host!)?.ShareOverlay, CustomControlOverlay, SkinOverlay })
        {
            if (overlay is { IsOpen: true })
            {
                overlay.Close();
                if (ReferenceEquals(overlay, SkinOverlay) || ReferenceEquals(overlay, CustomControlOverlay))
                {
                    EditorToggle.DeselectAll(null);
                    Unpick();
                }

                return;
            }
        }

        if (Tuning.Instance is { IsOpen: true } tuning)
        {
            tuning.CloseTuning();
            return;
        }

        EditorToggle.DeselectAll(null);
        Unpick();
    }

    private Vector2 PointerWorld(InputState input) => Cam!.ScreenToWorld(input.PointerPosition);

    private void StartClone(Block source)
    {
        if (Catalog.LoadTemplate(source.GameObject.Name)?.GetComponent<Block>() is not { } template || !IsAvailable(template)) return;
        var copy = Instantiate(source.GameObject, VehicleContainer);
        copy.Name = source.GameObject.Name;
        var block = copy.GetComponent<Block>()!;
        block.InitializeForEditor();
        SelectedBlock = block;
        RaiseSorting(block, DragSortingRaise);
        Host!.Get<IEditorInventory>()?.RefreshInventory();
    }

    private void StartDrag(Block block)
    {
        SelectedBlock = block;
        RaiseSorting(block, DragSortingRaise);
    }

    // ----- Helpers -----

    private void SwitchTool(Tool tool, string buttonName)
    {
        EditorToggle.DeselectAll(buttonName);
        var previous = Tool;
        Unpick();
        if (previous != tool) Tool = tool;
    }

    private bool IsAvailable(Block template) => Host!.Get<IEditorInventory>()?.IsAvailable(template) ?? true;

    /// <summary>Removes a block at once (not at the end of the frame) and forgets it wherever it is referenced.</summary>
    internal void RemoveBlock(Block block)
    {
        if (ReferenceEquals(SelectedBlock, block)) SelectedBlock = null;
        if (Tuning.Instance is { } tuning && tuning.IsTuning(block)) tuning.CloseTuning();
        DestroyImmediate(block.GameObject);
    }

    internal void Changed()
    {
        if (VehicleContainer is { } container)
        {
            foreach (var seamless in container.GameObject.GetComponentsInChildren<BlockSeamless>(true)) seamless.Seam();
        }

        Host!.Get<IEditorInventory>()?.RefreshInventory();
        VehicleChanged?.Invoke();
    }

    private static bool IsSameBlock(Block a, Block b) =>
        string.Equals(a.GameObject.Name, b.GameObject.Name, StringComparison.Ordinal)
        && Vector2.DistanceSquared(a.Transform.Position, b.Transform.Position) < 1e-6f
        && MathF.Abs(Engine.Maths.Mathf.DeltaAngle(a.Transform.Rotation, b.Transform.Rotation)) < 0.01f;

    private bool SkinBlock(Block block)
    {
        var changed = false;
        foreach (var renderer in block.GetComponentsInChildren<SpriteRenderer>(true))
        {
            if (!string.Equals(renderer.GameObject.Name, Block.SkinChildName, StringComparison.Ordinal)) continue;
            var shape = ShapeName(renderer);
            if (shape is null || Catalog.LoadSkin(ChosenSkin + "/" + shape) is not { } sprite || ReferenceEquals(renderer.Sprite, sprite)) continue;
            renderer.Sprite = sprite;
            changed = true;
        }

        return changed;
    }

    /// <summary>The shape part of a skin sprite's name ("1x2" of "graphite/1x2").</summary>
    private static string? ShapeName(SpriteRenderer renderer)
    {
        var name = BlockCatalog.SkinNameOf(renderer.Sprite);
        if (name is null) return null;
        var slash = name.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? null : name[(slash + 1)..];
    }

    private void PaintSkinBorder(string skin, bool chosen)
    {
        if (SkinOverlay is null) return;
        foreach (var button in SkinOverlay.GameObject.GetComponentsInChildren<Button>(true))
        {
            if (!string.Equals(button.GameObject.Name.ToLowerInvariant(), skin, StringComparison.Ordinal)) continue;
            var images = button.GameObject.GetComponentsInChildren<Image>(true);
            if (images.Count < 3) continue;
            images[2].Color = chosen ? EditorToggle.Rgb(0, 176, 23) : EditorToggle.Rgb(0, 108, 176);
        }
    }

    private IEnumerable<Image> BlockButtonIcons(Func<string, bool> buttonName)
    {
        foreach (var panel in Inventories)
        {
            foreach (var button in panel.Children)
            {
                if (!buttonName(button.GameObject.Name)) continue;
                foreach (var image in button.GameObject.GetComponentsInChildren<Image>(true))
                {
                    if (!string.Equals(image.GameObject.Name, IconName, StringComparison.Ordinal)) continue;
                    yield return image;
                    break;
                }
            }
        }
    }

    private static void RaiseSorting(Block block, int by)
    {
        foreach (var renderer in block.GetComponentsInChildren<Renderer>(true)) renderer.SortingOrder += by;
    }

    private bool SaveLaunch()
    {
        if (SaveLoad.Instance is not { } saveLoad) return true;
        saveLoad.SetSaveName(SaveNames.Launch);
        saveLoad.Save();
        return saveLoad.LastSaveError is null;
    }

    private void Leave(string scene)
    {
        IsLeaving = true;
        SceneLoader.Load(Host!, scene);
    }

    /// <summary>
    /// A new pilot's first visit opens the starter drone that the menu shows and a flight would launch, to change
    /// or replace; later visits without a build start empty.
    /// </summary>
    private bool OpenStarter()
    {
        var host = Host!;
        if (host.Preferences.GetString(StarterOpenedKey, "") == "True") return false;
        host.Preferences.SetString(StarterOpenedKey, "True");
        if (SaveLoad.ExampleText(host, SaveLoad.FallbackVehicleName) is not { } text || SaveLoad.LoadVehicleFromVehicleKey(text, isLocal: true) is null) return false;
        if (EditorUi.Of(host) is { } ui) EditorLayout.Say(ui, StarterMessage);
        return true;
    }

    private bool LaunchFileExists() =>
        SaveLoad.VehiclesDirectory(Host!) is { } directory && File.Exists(Path.Combine(directory, SaveNames.Launch + SaveLoad.VehicleExtension));

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    private static (Vector2 Offset, Vector2 Size) ShapeOf(Block block) => block.QueryCollider switch
    {
        BoxCollider2D box => (box.Offset, box.Size),
        CircleCollider2D circle => (circle.Offset, new Vector2(circle.Radius * 2)),
        _ => (Vector2.Zero, Vector2.One),
    };

    private static float SnapAxis(float centre, float extent)
    {
        var cells = Math.Max(1, (int)MathF.Round(extent));
        return cells % 2 == 1 ? MathF.Round(centre, MidpointRounding.ToEven) : MathF.Floor(centre) + 0.5f;
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2((v.X * cos) - (v.Y * sin), (v.X * sin) + (v.Y * cos));
    }
}
