using System.Numerics;
using Korvalin.Engine.Maths;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>The vehicle's custom control buttons as the editor lists them: add, name, delete, and the clean-up of unusable names.</summary>
public sealed class EditorCustomControl : Behaviour
{
    /// <summary>The list of entries, in order.</summary>
    public Transform? Container;

    public static EditorCustomControl? Instance => Host.CurrentOrNull?.Get<EditorCustomControl>();

    /// <summary>The entries in list order.</summary>
    public IReadOnlyList<CustomControlEditorButton> Entries =>
        Container is null ? [] : Container.Children.Select(c => c.GameObject.GetComponent<CustomControlEditorButton>()).OfType<CustomControlEditorButton>().ToList();

    /// <summary>The entries as saved with the vehicle: name and type, in order.</summary>
    public IReadOnlyList<VehicleCustomControlData> Records =>
        Entries.Select(e => new VehicleCustomControlData { Name = e.InputName, Type = e.Type }).ToList();

    /// <summary>Raised when an entry is added, removed or renamed (after the name field's edit ends).</summary>
    public event Action? Changed;

    public CustomControlEditorButton AddPushButton() => Add(VehicleCustomControlData.PushType, "");

    public CustomControlEditorButton AddToggleButton() => Add(VehicleCustomControlData.ToggleType, "");

    /// <summary>Appends an entry of the given type and name.</summary>
    public CustomControlEditorButton Add(string type, string name)
    {
        var entry = BuildEntry(type);
        entry.NameField!.SetTextWithoutNotify(name ?? "");
        Changed?.Invoke();
        return entry;
    }

    /// <summary>Removes every entry, at once: a vehicle loaded in the same frame brings its own list.</summary>
    public void Clear()
    {
        if (Container is null) return;
        foreach (var child in Container.Children.ToList()) DestroyImmediate(child.GameObject);
        Changed?.Invoke();
    }

    /// <summary>Replaces the entries with <paramref name="records"/>.</summary>
    public void Set(IEnumerable<VehicleCustomControlData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        Clear();
        foreach (var record in records) Add(record.Type, record.Name);
    }

    internal void Remove(CustomControlEditorButton entry)
    {
        DestroyImmediate(entry.GameObject);
        Changed?.Invoke();
    }

    /// <summary>Removes blank, reserved, unreadable and repeated names (the last of equal names stays).</summary>
    public void CleanUp()
    {
        var entries = Entries;
        var keep = CustomControlNames.Keep(entries.Select(e => e.InputName).ToList()).ToHashSet();
        var removed = false;
        for (var i = 0; i < entries.Count; i++)
        {
            if (keep.Contains(i)) continue;
            DestroyImmediate(entries[i].GameObject);
            removed = true;
        }

        if (removed) Changed?.Invoke();
    }

    protected override void Awake() => Host!.Register(this);

    protected override void OnDestroy() => Host?.Unregister(this);

    private CustomControlEditorButton BuildEntry(string type)
    {
        var parent = Container ?? throw new InvalidOperationException("The custom control list has no container.");
        var toggle = string.Equals(type, VehicleCustomControlData.ToggleType, StringComparison.Ordinal);
        var row = UiFactory.Create(toggle ? "Toggle Button" : "Push Button", parent.GameObject.GetComponent<UiRect>()!, new Vector2(380, 48));
        row.GameObject.AddComponent<LayoutElement>().PreferredHeight = 48;
        var entry = row.GameObject.AddComponent<CustomControlEditorButton>();
        entry.Type = toggle ? VehicleCustomControlData.ToggleType : VehicleCustomControlData.PushType;

        var kind = UiFactory.Label(row, toggle ? "Toggle" : "Push", 18, Alignment.Left, "Type");
        kind.UiRect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(70, 40));
        kind.Color = toggle ? new Color(0.55f, 1f, 0.65f) : new Color(0.6f, 0.85f, 1f);

        var field = UiFactory.TextField(row, "Channel name", "Name Field");
        field.UiRect.Place(new Vector2(0, 0.5f), new Vector2(80, 0), new Vector2(236, 42));
        field.CharacterLimit = 30;
        field.OnEndEdit.AddListener(_ => Changed?.Invoke());
        entry.NameField = field;

        var delete = UiFactory.Button(row, "X", entry.Delete, "Delete");
        delete.UiRect.Place(new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(48, 42));
        return entry;
    }
}
