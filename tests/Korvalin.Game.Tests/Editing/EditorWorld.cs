using System.Numerics;
using Korvalin.Engine.Hosting;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Engine.UI;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Vehicles;

namespace Korvalin.Game.Tests.Editing;

/// <summary>The real "Editor" scene in a headless host, driven by scripted pointer and keys like a player.</summary>
internal sealed class EditorWorld : IDisposable
{
    private readonly string _dataDirectory;

    /// <param name="newPilot">False (the usual fixture): a pilot who has seen the starter drone, so the grid opens empty.</param>
    public EditorWorld(string? dataDirectory = null, bool realFlight = false, bool newPilot = false)
    {
        _dataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "korvalin-editor-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDirectory);
        Host = new HeadlessHost(GameHostOptions.Create(AssetsDirectory, _dataDirectory, randomSeed: 3));
        if (!newPilot) Host.Preferences.SetString(Editor.StarterOpenedKey, "True");
        GameScenes.Register(Host);
        Host.Scenes.Register(SceneNames.MainMenu, _ => { });
        if (!realFlight) Host.Scenes.Register(SceneNames.Game, _ => { });
        Host.Scenes.LoadScene(SceneNames.Editor);
        Host.RunFrames(3);
    }

    public static string AssetsDirectory { get; } =
        AssetsLocator.Find(typeof(EditorWorld).Assembly) ?? throw new InvalidOperationException("The content folder was not found.");

    public HeadlessHost Host { get; }

    public string DataDirectory => _dataDirectory;

    public string VehiclesDirectory => Path.Combine(_dataDirectory, SaveLoad.VehiclesFolder);

    public Editor Editor => Host.Get<Editor>() ?? throw new InvalidOperationException("No editor.");

    public EditorUi Ui => EditorUi.Of(Host) ?? throw new InvalidOperationException("No editor screen.");

    public ScriptedInput Script => Host.Script;

    public List<Block> Blocks => Host.Run(() => Editor.Blocks());

    public T Run<T>(Func<T> func) => Host.Run(func);

    public void Run(Action action) => Host.Run(action);

    /// <summary>Blocks as "name@x,y r" sorted, for compact assertions.</summary>
    public List<string> Layout => Host.Run(() => Editor.Blocks()
        .Select(b => FormattableString.Invariant($"{b.GameObject.Name}@{b.Transform.Position.X:0.#},{b.Transform.Position.Y:0.#} r{VehicleRecords.NormalizeRotation(b.Transform.Rotation):0}"))
        .Order(StringComparer.Ordinal)
        .ToList());

    public Vector2 ScreenOf(Vector2 world) => Host.Run(() => Camera.MainOf(Host)!.WorldToScreen(world));

    public Vector2 ScreenOf(float x, float y) => ScreenOf(new Vector2(x, y));

    public static Vector2 Centre(Component c) => c.GetComponent<UiRect>()!.ScreenRect.Center;

    /// <summary>Clicks a control through the pointer, then lets the click settle.</summary>
    public void Click(Component control) => ClickAt(Centre(control));

    public void ClickAt(Vector2 screen, PointerButton button = PointerButton.Left)
    {
        Script.Click(screen, button);
        Host.RunFrames(3);
    }

    public void ClickCell(float x, float y, PointerButton button = PointerButton.Left) => ClickAt(ScreenOf(x, y), button);

    /// <summary>Presses on one cell, moves through the others while held, releases on the last.</summary>
    public void Drag(params Vector2[] cells)
    {
        Script.MovePointer(ScreenOf(cells[0]));
        Host.RunFrames(1);
        Script.PointerDown();
        Host.RunFrames(1);
        foreach (var cell in cells.Skip(1))
        {
            Script.MovePointer(ScreenOf(cell));
            Host.RunFrames(1);
        }

        Script.PointerUp();
        Host.RunFrames(2);
    }

    public void Tap(Key key)
    {
        Script.Tap(key);
        Host.RunFrames(2);
    }

    public void Chord(Key modifier, Key key)
    {
        Script.Hold(modifier);
        Script.Tap(key);
        Host.RunFrames(2);
        Script.Release(modifier);
        Host.RunFrames(1);
    }

    /// <summary>Focuses a text field by clicking it, types, and ends editing with Enter.</summary>
    public void TypeInto(TextField field, string text)
    {
        Click(field);
        Host.Run(field.SelectAll);
        Script.Type(text);
        Host.RunFrames(1);
        Script.Tap(Key.Enter);
        Host.RunFrames(2);
    }

    /// <summary>Chooses a block in the palette by clicking its category tab and its button.</summary>
    public void Pick(string blockName)
    {
        var template = Host.Run(() => BlockCatalog.Of(Host).LoadTemplate(blockName)!.GetComponent<Block>()!);
        Click(Ui.CategoryTabs[template.Category.ToString()]);
        Click(Ui.BlockButtons[blockName]);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            if (Directory.Exists(_dataDirectory)) Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A left-over temporary folder does no harm.
        }
    }
}
