/*
 * Drives the vehicle editor and then a test flight through simulated clicks, keys and pointer
 * moves, as a list of steps with conditions that show when a step has taken effect. Steps depend
 * on what earlier ones left behind: the copied group comes from the mirrored build, and the
 * library counts include the vehicle EditorTour saved. Gestures go to EditorTour.Play as lambdas,
 * so controls are looked up when a gesture runs and not when the list is made. LogicSteps writes
 * its vehicle straight to disk instead of clicking it together.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Editing;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Vehicles;
using static Korvalin.Desktop.Smoke.EditorTour;

namespace Korvalin.Desktop.Smoke;

/// <summary>The builder's stops of the editor tour: symmetric building, selections and the blueprint library.</summary>
public static class BuilderTour
{
    public static IReadOnlyList<SmokeStep> Steps() =>
    [
        new("back to the editor", c => c.LoadScene(SceneNames.Editor), Seconds: 1.2f)
        {
            ReadyWhen = c => Ui(c) is not null,
        },
        new("build with the mirror on", c => Play(c,
        [
            () => Click(c, Ui(c)!.NewButton),
            .. Pick(c, "Core"),
            () => ClickCell(c, 0, 0),
            () => Click(c, Ui(c)!.ToolButtons[EditorSymmetry.VerticalButtonName]),
            .. Pick(c, "Battery"),
            () => ClickCell(c, 0, 1),
            .. Pick(c, "Hull 1x1"),
            () => ClickCell(c, 1, 0),
            () => ClickCell(c, 1, 1),
            .. Pick(c, "Hull Corner"),
            () => ClickCell(c, 2, 1),
            () => c.Input.Tap(Key.R),
            () => ClickCell(c, 1, 2),
            .. Pick(c, "Thruster"),
            () => c.Input.Tap(Key.R),
            () => c.Input.Tap(Key.R),
            () => c.Input.Tap(Key.R),
            () => ClickCell(c, 0, -1),
            () => ClickCell(c, 1, -1),
            () => ClickCell(c, 2, 0),
            () => c.Input.MovePointer(Screen(c, 3, -2)),
        ]), Seconds: 6f, Screenshot: "editor-symmetry")
        {
            // Mirroring doubles the blocks off the centre column: core and battery count once, the
            // hulls at (1, 0) and (1, 1) make 4, the two corners 4, the thruster at (0, -1) 1 and
            // those at (1, -1) and (2, 0) 4, so 2 + 4 + 4 + 1 + 4 = 15.
            ReadyWhen = c => Editor(c)?.Blocks().Count == 15,
        },
        new("select, copy and paste a group", c => Play(c,
        [
            () => Click(c, Ui(c)!.ToolButtons[EditorSymmetry.VerticalButtonName]),
            () => Click(c, Ui(c)!.ToolButtons[EditorSelection.ToolName]),
            () => c.Input.MovePointer(Screen(c, -2.6f, 0.6f)),
            () => c.Input.PointerDown(),
            () => c.Input.MovePointer(Screen(c, -1, 1.6f)),
            () => c.Input.MovePointer(Screen(c, 2.6f, 2.6f)),
            () => c.Input.PointerUp(),
            () => c.Input.Hold(Key.LeftControl),
            () => c.Input.Tap(Key.C),
            () => c.Input.Release(Key.LeftControl),
            () => c.Input.MovePointer(Screen(c, 0, -3)),
            () => c.Input.Hold(Key.LeftControl),
            () => c.Input.Tap(Key.V),
            () => c.Input.Release(Key.LeftControl),
            () => c.Input.MovePointer(Screen(c, 4, -4)),
        ]), Seconds: 4.2f, Screenshot: "editor-selection")
        {
            // The drag from (-2.6, 0.6) to (2.6, 2.6) takes in five blocks of row 1 and two of row
            // 2, so 7 are selected; pasting them beside the 15 gives 22.
            ReadyWhen = c => EditorSelection.Instance is { Selected.Count: 7 } && Editor(c)?.Blocks().Count == 22,
        },
        new("undo the paste and save the mirrored drone", c => Play(c,
        [
            () => Click(c, Ui(c)!.UndoButton),
            () => Click(c, Ui(c)!.SaveButton),
            () => c.Input.Type(MirrorName),
            () => c.Input.Tap(Key.Enter),
        ]), Seconds: 1.4f)
        {
            ReadyWhen = c => SaveLoad.VehiclesDirectory(c.Host) is { } d && File.Exists(Path.Combine(d, MirrorName + SaveLoad.VehicleExtension)),
        },
        new("search the library", c => Play(c,
        [
            () => Click(c, Ui(c)!.LoadButton),
            () => Click(c, Ui(c)!.LibraryNameButton),
            () => Click(c, Ui(c)!.LibrarySearchField),
            () => c.Input.Type("drone"),
        ]), Seconds: 1.6f, Screenshot: "editor-library")
        {
            // Both saved names, Tour Drone and Mirror Drone, contain the search word. The count is
            // exact, so another matching vehicle in the library would keep this condition false.
            ReadyWhen = c => Ui(c)!.LoadRows.Count == 2,
        },
        new("copy a vehicle at the largest interface size", c =>
        {
            DisplaySettings.SetUiScale(c.Host, DisplaySettings.MaxUiScale);
            // The click point is worked out when the gesture runs, a beat later, so it uses the
            // row's place at the new scale.
            Play(c, [() => Click(c, Ui(c)!.LoadRows[^1].Copy!)]);
        }, Seconds: 0.8f, Screenshot: "editor-library-large")
        {
            ReadyWhen = c => Ui(c)!.LoadRows.Count == 3,
        },
        new("the library at the smallest interface size", c => DisplaySettings.SetUiScale(c.Host, DisplaySettings.MinUiScale), Seconds: 0.5f, Screenshot: "editor-library-small"),
        new("back to the usual interface size", c => DisplaySettings.SetUiScale(c.Host, 100), Seconds: 0.3f),
        .. LogicSteps(),
    ];

    private const string MirrorName = "Mirror Drone";

    /// <summary>The flight stops of the logic debugger: a vehicle whose thrusters follow a gate fed by a control and a sensor.</summary>
    public static IReadOnlyList<SmokeStep> LogicSteps() =>
    [
        new("test-fly a vehicle with logic", c =>
        {
            // File and game mode are both stored before the scene is loaded, so they are in place
            // when the flight starts.
            WriteLogicVehicle(c);
            c.Host.Preferences.SetString(Korvalin.Game.Gameplay.GameManager.GameModeKey, Korvalin.Game.Gameplay.GameManager.TestMode);
            c.LoadScene(SceneNames.Game);
        }, Seconds: 1.5f)
        {
            ReadyWhen = c => Korvalin.Game.Gameplay.GameManager.Instance is { IsStarted: true } && c.IsPictureClear,
        },
        new("open the logic debugger and step a tick", c => Play(c,
        [
            () => c.Input.Tap(Korvalin.Game.Presentation.DebugTools.LogicDebugger.ToggleKey),
            () => c.Input.Tap(Korvalin.Game.Presentation.DebugTools.LogicDebugger.FreezeKey),
            () => c.Input.Tap(Korvalin.Game.Presentation.DebugTools.LogicDebugger.StepKey),
        ]), Seconds: 1.2f, Screenshot: "flight-logic-debugger")
        {
            // The count is exact: the flight is frozen before the step key is tapped, so one tap
            // means one tick.
            ReadyWhen = c => Korvalin.Game.Presentation.DebugTools.LogicDebugger.Instance is { IsOpen: true, TicksStepped: 1 },
        },
        new("resume the flight", c => Play(c, [() => c.Input.Tap(Korvalin.Game.Presentation.DebugTools.LogicDebugger.FreezeKey)]), Seconds: 0.5f),
    ];

    /// <summary>
    /// Sets up a small circuit: the sensor feeds the NOT gate, the AND gate joins that with the
    /// Boost control, and its result drives the two side thrusters. With Boost on and nothing
    /// sensed, the NOT gate gives true and both fire; once the sensor reports something they stop.
    /// The lower thruster listens to Up.
    /// </summary>
    private static void WriteLogicVehicle(SmokeContext c)
    {
        var data = new Korvalin.Protocol.Vehicles.VehicleData { Name = Korvalin.Protocol.Vehicles.SaveNames.Launch };
        void Add(string name, float x, float y, float rotation, params (string Key, string? Text, float Number)[] properties)
        {
            var record = new Korvalin.Protocol.Vehicles.VehicleBlockData { Name = name, Position = new System.Numerics.Vector2(x, y), Rotation = rotation };
            foreach (var (key, text, number) in properties)
            {
                // A text value wins and the number is used when the text is null, so the 0 beside
                // a text is filler.
                if (text is not null) record.Properties.Set(key, text);
                else record.Properties.Set(key, number);
            }

            data.VehicleBlocksData.Add(record);
        }

        Add("Core", 0, 0, 0);
        Add("Battery", 0, 1, 0);
        // Blocks are wired by name and id: this one, with id 1, is what the NOT gate's input calls
        // Laser Sensor 1.
        Add("Sensor", 0, 2, 0, ("range", null, 6), ("id", null, 1));
        Add("NOT Gate", -1, 1, 0, ("id", null, 1), ("input", "Laser Sensor 1", 0));
        Add("AND Gate", 1, 1, 0, ("id", null, 1), ("input1", "Boost", 0), ("input2", "NOT Gate 1", 0));
        Add("Thruster", -1, 0, 0, ("force", null, 150), ("input", "AND Gate 1", 0));
        Add("Thruster", 1, 0, 0, ("force", null, 150), ("input", "AND Gate 1", 0));
        Add("Thruster", 0, -1, 0, ("force", null, 150), ("input", "Up", 0));
        // Must carry the same name as the AND gate's input1, which is how the two are joined.
        data.VehicleCustomControlsData.Add(new Korvalin.Protocol.Vehicles.VehicleCustomControlData { Name = "Boost", Type = Korvalin.Protocol.Vehicles.VehicleCustomControlData.ToggleType });
        // Without a vehicle folder or the keys nothing is written; otherwise an earlier launch
        // file is overwritten.
        if (SaveLoad.VehiclesDirectory(c.Host) is not { } directory || VehicleKeys.Of(c.Host) is not { } encryption) return;
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, Korvalin.Protocol.Vehicles.SaveNames.Launch + SaveLoad.VehicleExtension), Korvalin.Protocol.Vehicles.VehicleJson.ToVehicleText(data, encryption));
    }
}
