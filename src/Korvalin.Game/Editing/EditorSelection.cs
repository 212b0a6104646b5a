using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Presentation;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;
using Utils = Korvalin.Game.Vehicles.Utils;

namespace Korvalin.Game.Editing;

/// <summary>
/// Groups of blocks: with the select tool a drag on the build area draws a box and selects the blocks in it
/// (Shift adds to the selection, a click picks one block), and a drag that starts on a selected block moves the
/// whole group by whole cells. The group can be copied (Ctrl+C), cut (Ctrl+X), pasted at the pointer
/// (Ctrl+V), deleted (Del), turned a quarter turn (R) and mirrored (F). Every change keeps the build area's
/// rules: a group never leaves the grid (the change is refused and nothing moves), and blocks it lands on are
/// replaced, as a dropped block replaces what it covers. Undo sees each change as one step.
/// </summary>
public sealed class EditorSelection : Behaviour
{
    public const string ToolName = "Select Tool";

    /// <summary>A press and release closer than this (world units) is a click, not a box.</summary>
    public const float ClickSlop = 0.25f;

    public const string OutsideMessage = "That would put blocks outside the build area; nothing was changed.";

    private readonly List<Block> _selected = [];
    private readonly List<SpriteRenderer> _frames = [];
    private readonly List<VehicleBlockData> _copied = [];
    private (int X, int Y) _copiedFrom;
    private Vector2 _boxStart;
    private bool _boxing;
    private bool _moving;
    private (int X, int Y) _moveStart;
    private (int X, int Y) _moveOffset;
    private List<Vector2> _moveOrigins = [];
    private SpriteRenderer? _boxFill;
    private SpriteRenderer? _boxEdge;

    public static EditorSelection? Instance => Host.CurrentOrNull?.Get<EditorSelection>();

    /// <summary>The selected blocks, in the order they were selected.</summary>
    public IReadOnlyList<Block> Selected => _selected;

    public bool HasSelection => _selected.Count > 0;

    /// <summary>How many blocks the last copy holds.</summary>
    public int CopiedCount => _copied.Count;

    /// <summary>True while a box is drawn or the group is dragged: the history waits for the gesture to end.</summary>
    public bool IsBusy => _boxing || _moving;

    /// <summary>Raised when the selection changed (not on every frame of a drag).</summary>
    public event Action? SelectionChanged;

    private static Editor? Editor => Editor.Instance;

    // ----- Choosing blocks -----

    public void Select(IEnumerable<Block> blocks, bool add = false)
    {
        ArgumentNullException.ThrowIfNull(blocks);
        if (!add) _selected.Clear();
        foreach (var block in blocks)
        {
            if (!_selected.Contains(block)) _selected.Add(block);
        }

        SelectionChanged?.Invoke();
    }

    public void SelectAll()
    {
        if (Editor is not { } editor) return;
        Select(editor.Blocks());
    }

    public void Clear()
    {
        if (_selected.Count == 0) return;
        _selected.Clear();
        SelectionChanged?.Invoke();
    }

    /// <summary>The blocks whose shape centre lies in the box spanned by two world points.</summary>
    public List<Block> BlocksInBox(Vector2 a, Vector2 b)
    {
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return Editor?.Blocks().Where(block =>
        {
            var c = ShapeCentre(block);
            return c.X >= min.X && c.X <= max.X && c.Y >= min.Y && c.Y <= max.Y;
        }).ToList() ?? [];
    }

    // ----- Changing the group -----

    /// <summary>Moves the group by whole cells. False (and nothing moved) when it would leave the build area.</summary>
    public bool Move(int dx, int dy)
    {
        if (!HasSelection) return false;
        var offset = new Vector2(dx, dy);
        return Apply(_selected.Select(b => Pose(b) with { Position = b.Transform.Position + offset }).ToList());
    }

    /// <summary>Turns the group a quarter turn clockwise about its middle cell.</summary>
    public bool Rotate()
    {
        if (!HasSelection) return false;
        var pivot = Pivot();
        return Apply(_selected.Select(b =>
        {
            var rel = b.Transform.Position - pivot;
            return new BlockMirror.Pose(pivot + new Vector2(rel.Y, -rel.X), VehicleRecords.NormalizeRotation(b.Transform.Rotation - 90), IsFlipped(b));
        }).ToList());
    }

    /// <summary>Mirrors the group left to right about its middle cell.</summary>
    public bool Flip()
    {
        if (!HasSelection) return false;
        var pivot = Pivot();
        return Apply(_selected.Select(b => BlockMirror.Mirror(b, Pose(b), pivot.X, vertical: true)).ToList());
    }

    public void Delete()
    {
        if (!HasSelection || Editor is not { } editor) return;
        foreach (var block in _selected.ToList()) editor.RemoveBlock(block);
        _selected.Clear();
        editor.Changed();
        SelectionChanged?.Invoke();
        Say($"Deleted the selection. Ctrl+Z brings it back.");
    }

    /// <summary>Keeps the group's blocks (with their settings, skins, turn and flip) for pasting.</summary>
    public void Copy()
    {
        if (!HasSelection) return;
        var pivot = Pivot();
        _copiedFrom = ((int)pivot.X, (int)pivot.Y);
        _copied.Clear();
        foreach (var block in _selected)
        {
            var record = new VehicleBlockData
            {
                Name = block.GameObject.Name,
                Position = block.Transform.Position - pivot,
                Rotation = VehicleRecords.NormalizeRotation(block.Transform.Rotation),
            };
            VehicleRecords.WriteProperties(block, record.Properties);
            _copied.Add(record);
        }

        Say($"Copied {_copied.Count} block{(_copied.Count == 1 ? "" : "s")}. Ctrl+V pastes them at the pointer.");
    }

    public void Cut()
    {
        if (!HasSelection) return;
        Copy();
        Delete();
    }

    /// <summary>
    /// Pastes the copied blocks around <paramref name="cell"/> and selects them. Refused, with nothing changed,
    /// when they would not fit in the build area or the realm inventory has too few of them.
    /// </summary>
    public bool Paste((int X, int Y) cell)
    {
        if (_copied.Count == 0 || Editor is not { VehicleContainer: { } container } editor) return false;
        var host = Host!;
        var grid = EditorGrid.Instance;
        var offset = new Vector2(cell.X, cell.Y);
        if (grid is not null && _copied.Any(r => !grid.IsInGrid(r.Position + offset)))
        {
            Say("The copied blocks do not fit there; nothing was pasted.");
            return false;
        }

        if (MissingForPaste() is { } missing)
        {
            Say($"Not enough {missing} left to paste; nothing was pasted.");
            return false;
        }

        var catalog = BlockCatalog.Of(host);
        var pasted = new List<Block>();
        foreach (var record in _copied)
        {
            if (catalog.LoadTemplate(record.Name) is not { } template) continue;
            var copy = Instantiate(template, container);
            copy.Name = record.Name;
            copy.Transform.SetPositionAndRotation(record.Position + offset, record.Rotation);
            var block = copy.GetComponent<Block>()!;
            try
            {
                VehicleRecords.ApplyProperties(block, record.Properties, catalog);
            }
            catch (VehiclePropertyException e)
            {
                host.Log.Warning("[Editor] Unable to paste the properties of block " + record.Name + ": " + e.Message);
            }

            block.InitializeForEditor();
            pasted.Add(block);
        }

        ReplaceCovered(editor, pasted);
        editor.Changed();
        Select(pasted);
        Say($"Pasted {pasted.Count} block{(pasted.Count == 1 ? "" : "s")}. Drag them into place.");
        return true;
    }

    /// <summary>Pastes the copied blocks a step beside where they came from (or on the spot when that does not fit).</summary>
    public bool PasteBeside()
    {
        var beside = (_copiedFrom.X + 1, _copiedFrom.Y - 1);
        return Fits(beside) ? Paste(beside) : Paste(_copiedFrom);
    }

    // ----- Lifecycle -----

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        if (Editor is not { IsLeaving: false } editor) return;
        Prune(editor);
        var host = Host!;
        var input = host.Input;
        if (!EventSystem.Of(host).IsEditingText) HandleKeys(editor, input);
        if (editor.Tool != Tool.Select)
        {
            CancelGesture();
            Clear();
            return;
        }

        HandlePointer(editor, input);
    }

    protected override void LateUpdate() => DrawMarks();

    // ----- Input -----

    private void HandleKeys(Editor editor, InputState input)
    {
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (ctrl && input.GetKeyDown(Key.V) && _copied.Count > 0 && !IsBusy)
        {
            if (editor.Tool != Tool.Select) ChooseTool(editor);
            if (PasteCell(editor, input) is { } cell) Paste(cell);
            else PasteBeside();
            return;
        }

        if (editor.Tool != Tool.Select || IsBusy) return;
        if (ctrl)
        {
            if (input.GetKeyDown(Key.C)) Copy();
            else if (input.GetKeyDown(Key.X)) Cut();
            else if (input.GetKeyDown(Key.A)) SelectAll();
            return;
        }

        if (input.GetKeyDown(Key.Delete) || input.GetKeyDown(Key.Backspace)) Delete();
        else if (input.GetKeyDown(Key.R)) Rotate();
        else if (input.GetKeyDown(Key.F)) Flip();
        else if (input.GetKeyDown(Key.Left)) Move(-1, 0);
        else if (input.GetKeyDown(Key.Right)) Move(1, 0);
        else if (input.GetKeyDown(Key.Up)) Move(0, 1);
        else if (input.GetKeyDown(Key.Down)) Move(0, -1);
    }

    private void HandlePointer(Editor editor, InputState input)
    {
        if (editor.Cam is not { } cam) return;
        var p = cam.ScreenToWorld(input.PointerPosition);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetPointerButtonDown(PointerButton.Left) && !Utils.CheckPointerOverUI())
        {
            var cell = Editor.CellOf(p);
            if (editor.BlockAtPoint(p) is { } hit && _selected.Contains(hit) && !shift) StartMove(cell);
            else StartBox(p);
        }

        if (_moving) FollowMove(Editor.CellOf(p));
        if (_boxing) _boxEnd = p;
        if (!input.GetPointerButtonUp(PointerButton.Left)) return;
        if (_moving) EndMove();
        if (_boxing) EndBox(editor, p, shift);
    }

    private Vector2 _boxEnd;

    private void StartBox(Vector2 p)
    {
        _boxing = true;
        _boxStart = p;
        _boxEnd = p;
    }

    private void EndBox(Editor editor, Vector2 p, bool add)
    {
        _boxing = false;
        if (Vector2.Distance(_boxStart, p) < ClickSlop)
        {
            // A click: that block alone (Shift: add or remove it), or nothing on empty space.
            var hit = editor.BlockAtPoint(p);
            if (add && hit is not null && _selected.Contains(hit))
            {
                _selected.Remove(hit);
                SelectionChanged?.Invoke();
            }
            else if (hit is not null) Select([hit], add);
            else if (!add) Clear();
            return;
        }

        Select(BlocksInBox(_boxStart, p), add);
    }

    private void StartMove((int X, int Y) cell)
    {
        _moving = true;
        _moveStart = cell;
        _moveOffset = (0, 0);
        _moveOrigins = _selected.Select(b => b.Transform.Position).ToList();
        foreach (var block in _selected) RaiseSorting(block, Editor.DragSortingRaise);
    }

    private void FollowMove((int X, int Y) cell)
    {
        _moveOffset = (cell.X - _moveStart.X, cell.Y - _moveStart.Y);
        var offset = new Vector2(_moveOffset.X, _moveOffset.Y);
        for (var i = 0; i < _selected.Count; i++) _selected[i].Transform.Position = _moveOrigins[i] + offset;
    }

    private void EndMove()
    {
        _moving = false;
        var offset = _moveOffset;
        for (var i = 0; i < _selected.Count; i++)
        {
            _selected[i].Transform.Position = _moveOrigins[i];
            RaiseSorting(_selected[i], -Editor.DragSortingRaise);
        }

        if (offset != (0, 0)) Move(offset.X, offset.Y);
    }

    private void CancelGesture()
    {
        if (_moving)
        {
            for (var i = 0; i < _selected.Count; i++)
            {
                _selected[i].Transform.Position = _moveOrigins[i];
                RaiseSorting(_selected[i], -Editor.DragSortingRaise);
            }
        }

        _moving = false;
        _boxing = false;
    }

    // ----- Helpers -----

    /// <summary>Puts every selected block at its new pose, or none when one would leave the build area.</summary>
    private bool Apply(List<BlockMirror.Pose> poses)
    {
        if (Editor is not { } editor) return false;
        if (EditorGrid.Instance is { } grid && poses.Any(p => !grid.IsInGrid(p.Position)))
        {
            Say(OutsideMessage);
            return false;
        }

        for (var i = 0; i < _selected.Count; i++)
        {
            var block = _selected[i];
            var pose = poses[i];
            block.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
            if (VehicleRecords.IsFlippable(block.GameObject.Name)) block.Transform.LocalScale = new Vector2(pose.Flip ? -1 : 1, 1);
        }

        ReplaceCovered(editor, _selected);
        editor.Changed();
        return true;
    }

    /// <summary>Removes the blocks outside <paramref name="group"/> that the group now covers.</summary>
    private static void ReplaceCovered(Editor editor, List<Block> group)
    {
        foreach (var block in group)
        {
            foreach (var other in Utils.GetOverlap(block))
            {
                if (!group.Contains(other) && !other.IsDestroyed) editor.RemoveBlock(other);
            }
        }
    }

    /// <summary>The name of a block the realm inventory has too few of for the copied blocks, or null.</summary>
    private string? MissingForPaste()
    {
        if (EditorStationManager.Instance is not { IsRealmEditing: true } station) return null;
        var left = station.GetInventory().ToDictionary(kv => kv.Key.GameObject.Name, kv => kv.Value, StringComparer.Ordinal);
        foreach (var group in _copied.GroupBy(r => r.Name, StringComparer.Ordinal))
        {
            if (left.GetValueOrDefault(group.Key) < group.Count()) return group.Key;
        }

        return null;
    }

    /// <summary>The cell under the pointer when it is over the build area; otherwise null.</summary>
    private static (int X, int Y)? PasteCell(Editor editor, InputState input)
    {
        if (editor.Cam is not { } cam || Utils.CheckPointerOverUI()) return null;
        var p = cam.ScreenToWorld(input.PointerPosition);
        return EditorGrid.Instance is not { } grid || grid.IsInGrid(p) ? Editor.CellOf(p) : null;
    }

    private bool Fits((int X, int Y) cell) =>
        EditorGrid.Instance is not { } grid || _copied.All(r => grid.IsInGrid(r.Position + new Vector2(cell.X, cell.Y)));

    /// <summary>Takes the select tool as its button would, so the button shows it.</summary>
    private static void ChooseTool(Editor editor)
    {
        editor.SelectTool();
        foreach (var toggle in GameObject.FindObjectsOfType<EditorToggle>())
        {
            if (string.Equals(toggle.GameObject.Name, ToolName, StringComparison.Ordinal)) toggle.Set(true);
        }
    }

    /// <summary>The middle cell of the selection: the pivot of turns and mirrors, and the anchor of a copy.</summary>
    private Vector2 Pivot()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var block in _selected)
        {
            min = Vector2.Min(min, block.Transform.Position);
            max = Vector2.Max(max, block.Transform.Position);
        }

        var (x, y) = Editor.CellOf((min + max) / 2);
        return new Vector2(x, y);
    }

    private void Prune(Editor editor)
    {
        var container = editor.VehicleContainer;
        if (_selected.RemoveAll(b => b.IsDestroyed || b.Transform.Parent != container) > 0) SelectionChanged?.Invoke();
    }

    private static BlockMirror.Pose Pose(Block block) => new(block.Transform.Position, block.Transform.Rotation, IsFlipped(block));

    private static bool IsFlipped(Block block) => block.Transform.LocalScale.X < 0;

    private static Vector2 ShapeCentre(Block block) => block.QueryCollider is { } collider ? collider.Bounds.Center : block.Transform.Position;

    private static void RaiseSorting(Block block, int by)
    {
        foreach (var renderer in block.GetComponentsInChildren<Renderer>(true)) renderer.SortingOrder += by;
    }

    private void Say(string text)
    {
        if (EditorUi.Of(Host!) is { } ui) EditorLayout.Say(ui, text);
    }

    private void DrawMarks()
    {
        var host = Host!;
        var colour = Palette.Of(host).Selection;
        while (_frames.Count < _selected.Count) _frames.Add(EditorMarks.Frame(host, Transform, "Selection Frame", Vector2.Zero, Vector2.One, colour));
        for (var i = 0; i < _frames.Count; i++)
        {
            var frame = _frames[i];
            var on = i < _selected.Count;
            frame.GameObject.SetActive(on);
            if (!on) continue;
            var block = _selected[i];
            var (centre, size) = block.QueryCollider is { } collider ? (collider.Bounds.Center, collider.Bounds.Size) : (block.Transform.Position, Vector2.One);
            frame.Color = colour;
            EditorMarks.Set(frame, centre, size + new Vector2(0.04f));
        }

        _boxFill ??= EditorMarks.Rectangle(host, Transform, "Selection Box", Vector2.Zero, Vector2.One, colour);
        _boxEdge ??= EditorMarks.Frame(host, Transform, "Selection Box Edge", Vector2.Zero, Vector2.One, colour);
        _boxFill.GameObject.SetActive(_boxing);
        _boxEdge.GameObject.SetActive(_boxing);
        if (!_boxing) return;
        var middle = (_boxStart + _boxEnd) / 2;
        var extent = Vector2.Abs(_boxEnd - _boxStart);
        EditorMarks.Set(_boxFill, middle, extent);
        EditorMarks.Set(_boxEdge, middle, extent);
        _boxFill.Color = colour with { A = 0.15f };
        _boxEdge.Color = colour;
    }
}
