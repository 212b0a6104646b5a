using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>
/// Undo and redo of every edit: after each frame in which nothing is under way (no drag, no held pointer, no text
/// being typed) the vehicle's record is compared with the last one kept; a difference becomes a step. A stroke
/// of painted blocks, a drag or a slider movement is therefore one step. Kept apart from the editing tools: it
/// only reads the vehicle and, to undo, puts a kept record back.
/// </summary>
public sealed class EditorHistory : Behaviour
{
    /// <summary>How many steps back can be undone.</summary>
    public const int Capacity = 256;

    private readonly List<Snapshot> _states = [];
    private int _index = -1;

    public static EditorHistory? Instance => Host.CurrentOrNull?.Get<EditorHistory>();

    public int UndoCount => Math.Max(0, _index);

    public int RedoCount => _states.Count - 1 - _index;

    public bool CanUndo => _index > 0;

    public bool CanRedo => _index >= 0 && _index < _states.Count - 1;

    /// <summary>Raised after a step was recorded, undone or redone.</summary>
    public event Action? Changed;

    /// <summary>Records the vehicle as it is now when it differs from the last step. True when a step was added.</summary>
    public bool Capture()
    {
        if (Editor.Instance is not { VehicleContainer: { } container }) return false;
        var data = VehicleRecords.FromContainer(container, "", "", "", EditorCustomControl.Instance?.Records);
        var json = VehicleJson.Serialize(data);
        if (_index >= 0 && string.Equals(_states[_index].Json, json, StringComparison.Ordinal)) return false;
        if (_index < _states.Count - 1) _states.RemoveRange(_index + 1, _states.Count - _index - 1);
        _states.Add(new Snapshot(json, data));
        if (_states.Count > Capacity + 1) _states.RemoveAt(0);
        _index = _states.Count - 1;
        Changed?.Invoke();
        return true;
    }

    public bool Undo()
    {
        Capture();
        if (!CanUndo) return false;
        _index--;
        Restore(_states[_index].Data);
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (!CanRedo) return false;
        _index++;
        Restore(_states[_index].Data);
        Changed?.Invoke();
        return true;
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    protected override void Update()
    {
        var input = Host!.Input;
        if (EventSystem.Of(Host).IsEditingText || Editor.Instance is not { IsLeaving: false } editor || editor.SelectedBlock is not null) return;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        if (!ctrl) return;
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Z) && !shift) Undo();
        else if (input.GetKeyDown(Key.Y) || (input.GetKeyDown(Key.Z) && shift)) Redo();
    }

    protected override void LateUpdate()
    {
        if (!IsQuiet()) return;
        Capture();
    }

    private bool IsQuiet()
    {
        var host = Host!;
        if (Editor.Instance is not { IsLeaving: false } editor || editor.SelectedBlock is not null) return false;
        if (EventSystem.Of(host).IsEditingText) return false;
        var input = host.Input;
        return !input.GetPointerButton(PointerButton.Left) && !input.GetPointerButton(PointerButton.Right);
    }

    /// <summary>Puts a kept record back as the vehicle being edited, block by block from the templates.</summary>
    private void Restore(VehicleData data)
    {
        var host = Host!;
        var editor = Editor.Instance;
        if (editor is null) return;
        var catalog = BlockCatalog.Of(host);
        var root = new GameObject(Editor.ContainerName, host);
        foreach (var record in data.VehicleBlocksData)
        {
            if (catalog.LoadTemplate(record.Name) is not { } template) continue;
            var copy = Instantiate(template, root.Transform);
            copy.Name = record.Name;
            copy.Transform.SetPositionAndRotation(record.Position, record.Rotation);
            try
            {
                VehicleRecords.ApplyProperties(copy.GetComponent<Block>()!, record.Properties, catalog);
            }
            catch (VehiclePropertyException e)
            {
                host.Log.Warning("[Editor] Unable to restore the properties of block " + record.Name + ": " + e.Message);
            }
        }

        editor.ReplaceVehicleContainer(root);
        EditorCustomControl.Instance?.Set(data.VehicleCustomControlsData);
    }

    private sealed record Snapshot(string Json, VehicleData Data);
}
