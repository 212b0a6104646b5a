using System.Globalization;
using System.Numerics;
using System.Reflection;
using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Persistence;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Gameplay;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// Vehicle files: saving the editor's vehicle with a thumbnail, listing and deleting saves, and building a
/// vehicle object from a vehicle text. Files live in the data folder's "vehicles" folder; a missing or
/// broken vehicle falls back to the example vehicle "Korvalin". Only <see cref="Save"/> ever writes a file.
/// </summary>
public sealed class SaveLoad : Behaviour
{
    public const string VehiclesFolder = "vehicles";
    public const string VehicleExtension = ".kvvehicle";
    public const string ThumbnailExtension = ".png";
    public const string LogPrefix = "[SaveLoad] ";

    /// <summary>The example vehicles' resource folder (also spelled "Example vehicles"; both name this one folder).</summary>
    public const string ExampleFolder = "Example Vehicles";
    public const string FallbackVehicleName = "Korvalin";
    public const int ThumbnailPixelsPerCell = 16;

    private readonly List<SaveListEntry> _entries = [];

    public static SaveLoad? Instance => Host.CurrentOrNull?.Get<SaveLoad>();

    /// <summary>The thumbnail camera; when null a temporary one is placed over the build area.</summary>
    public Camera? VehicleThumbnailCam;

    /// <summary>The name under which <see cref="Save"/> writes.</summary>
    public string SaveName { get; private set; } = "";

    /// <summary>Whether the save button is enabled: the name is a safe save name the player may use.</summary>
    public bool IsSaveNameAcceptable { get; private set; }

    /// <summary>The entries of the load list as of the last <see cref="LoadAll"/>: saves newest first, then the examples.</summary>
    public IReadOnlyList<SaveListEntry> Entries => _entries;

    /// <summary>The reason of the last failed save, or null.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Raised when the save name changes (the save panel's name field follows it).</summary>
    public event Action<string>? SaveNameChanged;

    public static string GameVersion =>
        typeof(SaveLoad).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The data folder's vehicles folder, or null when the host keeps no files.</summary>
    public static string? VehiclesDirectory(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Options.DataDirectory is { } data ? Path.Combine(data, VehiclesFolder) : null;
    }

    public void SetSaveName(string saveName)
    {
        SaveName = saveName ?? "";
        IsSaveNameAcceptable = SaveNames.IsAcceptable(SaveName);
        SaveNameChanged?.Invoke(SaveName);
    }

    /// <summary>Writes the editor's vehicle and its thumbnail under <see cref="SaveName"/>, atomically.</summary>
    public void Save()
    {
        var host = Host!;
        var editor = host.Get<IVehicleEditor>();
        if (editor?.VehicleContainer is not { } container)
        {
            ReportSaveError(SaveName, "there is no vehicle to save.");
            return;
        }

        var grid = editor.GridSize;
        var data = VehicleRecords.FromContainer(container, SaveName, GameVersion, Now(), editor.CustomControls);
        WriteVehicle(data, RenderThumbnail(host, grid.Width, grid.Height, VehicleThumbnailCam));
    }

    /// <summary>Writes <paramref name="data"/> under its name with the given thumbnail (what <see cref="Save"/> does once the record is made).</summary>
    public bool WriteVehicle(VehicleData data, Texture2D? thumbnail)
    {
        ArgumentNullException.ThrowIfNull(data);
        var host = Host!;
        var name = data.Name;
        if (!CanWriteUnder(name))
        {
            return ReportSaveError(name, "the name is not a valid save name.");
        }

        var directory = VehiclesDirectory(host);
        var encryption = VehicleKeys.Of(host);
        if (directory is null || encryption is null)
        {
            return ReportSaveError(name, "vehicles cannot be stored here.");
        }

        try
        {
            Directory.CreateDirectory(directory);
            var fileName = SaveNames.FindExisting(name, ListSaveNames(directory)) ?? name;
            var text = VehicleJson.ToVehicleText(data, encryption);
            var png = thumbnail?.EncodeToPng();

            // The thumbnail first: if anything fails, the previous vehicle file is still the one on disk.
            if (png is not null) AtomicFile.WriteAllBytes(Path.Combine(directory, fileName + ThumbnailExtension), png);
            AtomicFile.WriteAllText(Path.Combine(directory, fileName + VehicleExtension), text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return ReportSaveError(name, e.Message);
        }

        LastSaveError = null;
        host.Log.Info(LogPrefix + "Saved " + name + ".");
        return true;
    }

    /// <summary>Fills <see cref="Entries"/>: saved vehicles newest first (broken ones in red, delete only), then the examples.</summary>
    public IReadOnlyList<SaveListEntry> LoadAll()
    {
        var host = Host!;
        host.Get<IVehicleEditor>()?.PrepareForLoadList();
        _entries.Clear();
        if (VehiclesDirectory(host) is { } directory)
        {
            foreach (var file in ListVehicleFiles(host, directory)) _entries.Add(ListEntry(host, directory, file));
        }

        foreach (var path in host.Resources.List<TextAsset>(ExampleFolder))
        {
            var name = path[(ExampleFolder.Length + 1)..];
            var data = ExampleText(host, name) is { } example && VehicleKeys.Of(host) is { } encryption ? VehicleJson.ParseVehicleText(example, encryption).Data : null;
            _entries.Add(new SaveListEntry
            {
                Name = name,
                Label = name,
                IsExample = true,
                BlockCount = data?.VehicleBlocksData.Count,
                Mass = data is null ? null : MassOf(host, data),
                Thumbnail = host.Resources.Exists<Texture2D>(path) ? host.Resources.Load<Texture2D>(path) : null,
            });
        }

        return _entries;
    }

    /// <summary>Loads an entry of the list: a saved vehicle by name, an example by its text.</summary>
    public static GameObject? LoadEntry(SaveListEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!entry.CanLoad) return null;
        return entry.IsExample
            ? LoadVehicleFromVehicleKey(ExampleText(Host.Current, entry.Name) ?? "", true)
            : LoadVehicleFromSaveName(entry.Name);
    }

    /// <summary>Deletes a saved vehicle and its thumbnail (a missing thumbnail is fine), then refreshes the list.</summary>
    public void Delete(string saveName)
    {
        var host = Host!;
        if (SaveNames.IsSafeFileName(saveName) && VehiclesDirectory(host) is { } directory)
        {
            try
            {
                File.Delete(Path.Combine(directory, saveName + VehicleExtension));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                host.Log.Warning(LogPrefix + "Unable to delete " + saveName + ": " + e.Message);
            }

            try
            {
                File.Delete(Path.Combine(directory, saveName + ThumbnailExtension));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The thumbnail goes with its vehicle when it can; a stale one is harmless.
            }
        }

        LoadAll();
    }

    /// <summary>The text of a saved vehicle, or of the example "Korvalin" (logged) when the save is missing or broken.</summary>
    public static string LoadVehicleKeyFromSaveName(string saveName)
    {
        var host = Host.Current;
        if (SaveNames.IsSafeFileName(saveName) && VehiclesDirectory(host) is { } directory)
        {
            var path = Path.Combine(directory, saveName + VehicleExtension);
            if (Probe(host, path) is { } text) return text;
        }

        host.Log.Info(LogPrefix + saveName + " not found, corrupted or broken. Loading Korvalin example vehicle instead.");
        var fallback = ExampleText(host, FallbackVehicleName);
        if (fallback is null) host.Log.Error(LogPrefix + "The example vehicle Korvalin is missing.");
        return fallback ?? "";
    }

    /// <summary>Decrypts and parses a vehicle text; null when it gives no vehicle. Skipped records are logged.</summary>
    public static VehicleData? LoadVehicleDataFromVehicleKey(string vehicleKey)
    {
        var host = Host.Current;
        if (VehicleKeys.Of(host) is not { } encryption) return null;
        var result = VehicleJson.ParseVehicleText(vehicleKey, encryption);
        foreach (var warning in result.Warnings) host.Log.Warning(warning);
        return result.Data;
    }

    public static VehicleData? LoadVehicleDataFromSaveName(string saveName) =>
        LoadVehicleDataFromVehicleKey(LoadVehicleKeyFromSaveName(saveName));

    public static GameObject? LoadVehicleFromSaveName(string saveName) =>
        LoadVehicleFromVehicleData(LoadVehicleDataFromSaveName(saveName), true);

    /// <summary>
    /// Builds a vehicle from a vehicle text. A text from another player (<paramref name="isLocal"/> false)
    /// is checked first and refused, with a warning and without any object, when it breaks the rules.
    /// </summary>
    public static GameObject? LoadVehicleFromVehicleKey(string vehicleKey, bool isLocal)
    {
        var host = Host.Current;
        if (!isLocal)
        {
            if (VehicleKeys.Of(host) is not { } encryption) return null;
            var verdict = VehicleValidation.Validate(vehicleKey, encryption, BlockCatalog.Of(host).UntrustedRules());
            if (!verdict.IsValid)
            {
                host.Log.Warning(LogPrefix + "Refused a vehicle from another player: " + verdict.Reason);
                return null;
            }

            return Build(host, verdict.Data, isLocal: false);
        }

        return LoadVehicleFromVehicleData(LoadVehicleDataFromVehicleKey(vehicleKey), true);
    }

    /// <summary>Builds the vehicle object block by block from the templates; null (logged) when nothing can be built.</summary>
    public static GameObject? LoadVehicleFromVehicleData(VehicleData? vehicleData, bool isLocal)
    {
        var host = Host.Current;
        if (vehicleData is null)
        {
            host.Log.Warning(LogPrefix + "There is no vehicle to load.");
            return null;
        }

        if (!isLocal)
        {
            var verdict = VehicleValidation.Validate(vehicleData, BlockCatalog.Of(host).UntrustedRules());
            if (!verdict.IsValid)
            {
                host.Log.Warning(LogPrefix + "Refused a vehicle from another player: " + verdict.Reason);
                return null;
            }
        }

        return Build(host, vehicleData, isLocal);
    }

    /// <summary>Renders the build area of <paramref name="gridWidth"/> × <paramref name="gridHeight"/> cells at 16 pixels a cell.</summary>
    public static Texture2D RenderThumbnail(Host host, int gridWidth, int gridHeight, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var width = Math.Max(1, gridWidth * ThumbnailPixelsPerCell);
        var height = Math.Max(1, gridHeight * ThumbnailPixelsPerCell);
        var texture = new Texture2D(width, height);
        GameObject? temporary = null;
        if (camera is null)
        {
            temporary = new GameObject("Thumbnail Camera", host);
            camera = temporary.AddComponent<Camera>();
            camera.Enabled = false;
            camera.BackgroundColor = new Engine.Maths.Color(0, 0, 0, 0);
        }

        camera.OrthographicSize = (Math.Max(gridWidth, gridHeight) * 0.5f) + 1;
        try
        {
            using (host.Enter())
            {
                SoftwareRenderer.Render(camera, texture);
            }
        }
        finally
        {
            if (temporary is not null) DestroyImmediate(temporary);
        }

        return texture;
    }

    /// <summary>The text of an example vehicle resource, or null.</summary>
    public static string? ExampleText(Host host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        var path = ExampleFolder + "/" + name;
        return host.Resources.Exists<TextAsset>(path) ? host.Resources.Load<TextAsset>(path)?.Text : null;
    }

    protected override void Awake()
    {
        Host!.Register(this);
        SetSaveName("");
    }

    protected override void OnDestroy() => Host?.Unregister(this);

    private static GameObject? Build(Host host, VehicleData data, bool isLocal)
    {
        var editor = host.Get<IVehicleEditor>();
        var catalog = BlockCatalog.Of(host);
        var root = new GameObject(editor is not null ? "Vehicle Container" : "Vehicle", host);
        root.Transform.SetPositionAndRotation(Vector2.Zero, 0);
        var built = 0;
        foreach (var record in data.VehicleBlocksData)
        {
            if (CreateBlock(host, catalog, root, record)) built++;
        }

        if (built == 0)
        {
            DestroyImmediate(root);
            host.Log.Warning(LogPrefix + "No block of " + data.Name + " could be loaded.");
            return null;
        }

        if (isLocal) LoadCustomControls(host, editor, data);
        foreach (var seamless in root.GetComponentsInChildren<BlockSeamless>(true)) seamless.Seam();

        if (editor is not null)
        {
            editor.ReplaceVehicleContainer(root);
            if (!string.Equals(data.Name, SaveNames.Launch, StringComparison.Ordinal)) Instance?.SetSaveName(data.Name);
        }
        else
        {
            RemoveEditorParts(root);
        }

        host.Log.Info(LogPrefix + "Loaded " + data.Name + ".");
        return root;
    }

    private static bool CreateBlock(Host host, BlockCatalog catalog, GameObject root, VehicleBlockData record)
    {
        var template = catalog.LoadTemplate(record.Name);
        var position = record.Position;
        if (template?.GetComponent<Block>() is null || !float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(record.Rotation))
        {
            host.Log.Warning(VehicleWarnings.UnableToLoadBlock(record.Name));
            return false;
        }

        var copy = Instantiate(template, root.Transform);
        copy.Transform.SetPositionAndRotation(position, record.Rotation);
        copy.Name = record.Name;
        var block = copy.GetComponent<Block>()!;
        try
        {
            VehicleRecords.ApplyProperties(block, record.Properties, catalog);
        }
        catch (VehiclePropertyException e)
        {
            host.Log.Warning(VehicleWarnings.UnableToLoadProperties(record.Name, e.Message));
        }

        return true;
    }

    private static void LoadCustomControls(Host host, IVehicleEditor? editor, VehicleData data)
    {
        var valid = new List<VehicleCustomControlData>();
        foreach (var control in data.VehicleCustomControlsData)
        {
            if (VehicleCustomControlData.IsKnownType(control.Type)) valid.Add(control);
            else host.Log.Warning(VehicleWarnings.UnableToLoadCustomControl(control.Name, control.Type));
        }

        if (editor is not null)
        {
            editor.SetCustomControls(valid);
            return;
        }

        if (host.Get<ICustomControls>() is not { } flight) return;
        flight.Clear();
        foreach (var control in valid) flight.Add(control.Name, control.Type);
    }

    private static void RemoveEditorParts(GameObject root)
    {
        var stack = new Stack<Korvalin.Engine.Objects.Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!ReferenceEquals(t, root.Transform) && t.GameObject.CompareTag(Block.EditorTag))
            {
                Destroy(t.GameObject);
                continue;
            }

            foreach (var child in t.Children) stack.Push(child);
        }
    }

    private static bool CanWriteUnder(string name) =>
        string.Equals(name, SaveNames.Launch, StringComparison.Ordinal) || SaveNames.IsAcceptable(name);

    private bool ReportSaveError(string name, string reason)
    {
        var host = Host!;
        LastSaveError = reason;
        host.Log.Error(LogPrefix + "Unable to save " + name + ": " + reason);
        host.Get<ISaveErrorDialog>()?.Show("Unable to save " + name + ": " + reason);
        return false;
    }

    private static string Now() => DateTime.Now.ToString("G", CultureInfo.InvariantCulture);

    private static IEnumerable<string> ListSaveNames(string directory)
    {
        if (!Directory.Exists(directory)) return [];
        return Directory.EnumerateFiles(directory, "*" + VehicleExtension)
            .Where(f => string.Equals(Path.GetExtension(f), VehicleExtension, StringComparison.Ordinal))
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .ToList();
    }

    private static List<FileInfo> ListVehicleFiles(Host host, string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return new DirectoryInfo(directory).EnumerateFiles()
                .Where(f => string.Equals(f.Extension, VehicleExtension, StringComparison.Ordinal))
                .OrderByDescending(f => f.LastWriteTimeUtc)
                .ThenBy(f => f.Name, StringComparer.Ordinal)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Warning(LogPrefix + "Unable to list the saved vehicles: " + e.Message);
            return [];
        }
    }

    private static SaveListEntry ListEntry(Host host, string directory, FileInfo file)
    {
        var name = Path.GetFileNameWithoutExtension(file.Name);
        var label = SaveNames.DisplayName(name);
        var text = Probe(host, file.FullName);
        var broken = text is null;
        var data = text is not null && VehicleKeys.Of(host) is { } encryption ? VehicleJson.ParseVehicleText(text, encryption).Data : null;
        if (broken) host.Log.Warning(LogPrefix + name + " is corrupted or broken.");
        var thumbnail = ReadThumbnail(Path.Combine(directory, name + ThumbnailExtension));
        if (thumbnail is null) host.Log.Warning(LogPrefix + "Thumbnail for " + name + " is invalid or missing.");
        return new SaveListEntry
        {
            Name = name,
            Label = broken ? "<color=red>" + label + "</color>" : label,
            IsBroken = broken,
            Thumbnail = thumbnail,
            BlockCount = data?.VehicleBlocksData.Count,
            Mass = data is null ? null : MassOf(host, data),
            SavedAt = file.LastWriteTimeUtc,
        };
    }

    /// <summary>The vehicle's mass: the sum of its blocks' template masses (unknown blocks weigh nothing).</summary>
    public static float MassOf(Host host, VehicleData data)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(data);
        var catalog = BlockCatalog.Of(host);
        var mass = 0f;
        foreach (var record in data.VehicleBlocksData) mass += catalog.LoadTemplate(record.Name)?.GetComponent<Block>()?.Mass ?? 0;
        return mass;
    }

    private static Texture2D? ReadThumbnail(string path)
    {
        try
        {
            var texture = Texture2D.DecodePng(File.ReadAllBytes(path), Path.GetFileName(path));
            texture.PointFilter = true;
            return texture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The file's text when it reads, decrypts, parses and has a first block; otherwise null.</summary>
    private static string? Probe(Host host, string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (VehicleKeys.Of(host) is not { } encryption) return null;
        var parsed = VehicleJson.ParseVehicleText(text, encryption);
        return parsed.Success && parsed.Data.VehicleBlocksData.Count > 0 ? text : null;
    }
}
