/*
 * Holds the example vehicles as plain data and turns them into blocks and records. Build loads the
 * template of each part through BlockCatalog, places a copy under one container and lays the
 * part's skin and settings over it. Record calls Build and reads the container back into a
 * VehicleData, so changes to the templates reach the record too. Definition names double as file
 * names and as keys for the tests.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Content;

/// <summary>
/// The example vehicles shipped with the game, as block lists. The shipped files are made from these
/// (set KORVALIN_WRITE_EXAMPLES=1 and run the example tests), so they follow the templates.
/// </summary>
internal static class ExampleVehicles
{
    public const string WriteVariable = "KORVALIN_WRITE_EXAMPLES";

    /// <summary>One block: template, cell, rotation, and optional settings.</summary>
    public sealed record Part(string Name, float X, float Y, float Rotation = 0, string? Input = null, string? Skin = null, bool Flip = false, int? Id = null, string? Input2 = null);

    /// <summary>
    /// Controls are the vehicle's own inputs, which a Part can name in Input or Input2. The link is
    /// plain text, so a renamed control has to be renamed in the parts as well.
    /// </summary>
    public sealed record Definition(string Name, Part[] Parts, VehicleCustomControlData[] Controls);

    /// <summary>
    /// The small thrusters come in pairs mirrored about x = 0 and the large one sits on that line,
    /// which keeps straight thrust from turning the vehicle. Move them in pairs.
    /// </summary>
    public static readonly Definition Korvalin = new(
        "Korvalin",
        [
            new("Hull Corner", -2, 1, 90, Skin: "cobalt/Corner"),
            new("Thruster", -1, 1, 180),
            new("Reaction Wheel", 0, 1),
            new("Thruster", 1, 1, 180),
            new("Hull Corner", 2, 1, 0, Skin: "cobalt/Corner"),
            new("Thruster", -2, 0, 270),
            new("Battery", -1, 0),
            new("Core", 0, 0, Skin: "white/1x1 Trim"),
            new("Hydrogen Tank", 1, 0),
            new("Thruster", 2, 0, 90),
            new("Hull Corner", -2, -1, 180, Skin: "cobalt/Corner"),
            new("Thruster", -1, -1),
            new("Large Thruster", 0, -1.5f),
            new("Thruster", 1, -1),
            new("Hull Corner", 2, -1, 270, Skin: "cobalt/Corner"),
        ],
        []);

    /// <summary>
    /// The NOT gate's input ends in 1, the Id of the sensor, so the two must change together. The
    /// 1x2 hull has y = -0.5, the middle between its cells at 0 and -1.
    /// </summary>
    public static readonly Definition Rover = new(
        "Rover",
        [
            new("Sensor", 0, 1, Id: 1),
            new("NOT Gate", 1, 1, Input: "Laser Sensor 1", Id: 1),
            new("Reaction Wheel", -1, 1),
            new("Magnet", -2, 0),
            new("Battery", -1, 0),
            new("Core", 0, 0, Skin: "olive/1x1 Trim"),
            new("Storage", 1, 0),
            new("Dock", 2, 0),
            new("Hull 1x1", -2, -1, Skin: "olive/1x1"),
            new("Hull 1x1", -1, -1, Skin: "olive/1x1"),
            new("Hull 1x1", 0, -1, Skin: "olive/1x1"),
            new("Hull 1x1", 1, -1, Skin: "olive/1x1"),
            new("Hull 1x1", 2, -1, Skin: "olive/1x1"),
            new("Hull 1x2", 3, -0.5f, Skin: "olive/1x2", Flip: true),
            new("Wheel", -2, -2),
            new("Piston", 0, -2, 180),
            new("Drill", 1, -2, 180, Input: "Secondary Action"),
            new("Wheel", 2, -2),
        ],
        [new VehicleCustomControlData { Name = "Lights", Type = VehicleCustomControlData.ToggleType }]);

    /// <summary>
    /// The beam and pulse lasers listen to Fire Lasers, the push control declared at the end of
    /// this definition. The blaster has no Input and keeps its template's, and the AND gate is
    /// given both Primary Action and Fire Lasers.
    /// </summary>
    public static readonly Definition Gunship = new(
        "Gunship",
        [
            new("Thruster", -3, 1, 180),
            new("Beam Laser", -2, 1, Input: "Fire Lasers", Skin: "crimson/1x1 Trim"),
            new("Pulse Laser", -1, 1, Input: "Fire Lasers", Skin: "crimson/1x1 Trim"),
            new("Blaster", 0, 1, Skin: "crimson/1x1 Trim"),
            new("Pulse Laser", 1, 1, Input: "Fire Lasers", Skin: "crimson/1x1 Trim"),
            new("Beam Laser", 2, 1, Input: "Fire Lasers", Skin: "crimson/1x1 Trim"),
            new("Thruster", 3, 1, 180),
            new("Thruster", -3, 0, 270),
            new("Hull 1x1", -2, 0, Skin: "graphite/1x1"),
            new("Battery", -1, 0),
            new("Core", 0, 0, Skin: "crimson/1x1 Trim"),
            new("Hydrogen Tank", 1, 0),
            new("Hull 1x1", 2, 0, Skin: "graphite/1x1"),
            new("Thruster", 3, 0, 90),
            new("Thruster", -2, -1),
            new("Inertia Damper", -1, -1),
            new("Large Thruster", 0, -1.5f),
            new("Jump Drive", 1, -1),
            new("Thruster", 2, -1),
            new("AND Gate", -1, -2, Input: "Primary Action", Input2: "Fire Lasers", Id: 1),
            new("Hull 1x4", 0, -3, 90, Skin: "graphite/1x4"),
        ],
        [new VehicleCustomControlData { Name = "Fire Lasers", Type = VehicleCustomControlData.PushType }]);

    /// <summary>
    /// Has to stay below the three fields: static initialisers run in the order of the text, and
    /// above them the list would be filled with nulls.
    /// </summary>
    public static IReadOnlyList<Definition> All { get; } = [Korvalin, Rover, Gunship];

    /// <summary>Builds the blocks of <paramref name="definition"/> under a new container at the origin.</summary>
    public static GameObject Build(Host host, Definition definition)
    {
        var catalog = BlockCatalog.Of(host);
        var root = new GameObject("Vehicle Container", host);
        foreach (var part in definition.Parts)
        {
            var template = catalog.LoadTemplate(part.Name) ?? throw new InvalidOperationException("No block " + part.Name);
            var copy = EngineObject.Instantiate(template, root.Transform);
            copy.Name = part.Name;
            copy.Transform.SetPositionAndRotation(new Vector2(part.X, part.Y), part.Rotation);
            // Mirrored left to right by a negative x scale, which a rotation could not do.
            if (part.Flip) copy.Transform.LocalScale = new Vector2(-1, 1);
            var block = copy.GetComponent<Block>()!;
            if (part.Skin is { } skin)
            {
                // Single throws if the block has no child of that name with a renderer, or more
                // than one.
                var renderer = copy.GetComponentsInChildren<SpriteRenderer>(true).Single(r => r.GameObject.Name == Block.SkinChildName);
                renderer.Sprite = catalog.LoadSkin(skin) ?? throw new InvalidOperationException("No skin " + skin);
            }

            // Only these kinds take settings; an Input on another kind, say a Magnet, is ignored
            // without a message. Thrusters, ranged weapons and drills keep the template's input
            // when the part gives none, while sensors and gates are overwritten each time.
            switch (block)
            {
                case Thruster thruster when part.Input is { } input:
                    thruster.InputName = input;
                    break;
                case Sensor sensor:
                    sensor.Id = part.Id ?? 0;
                    break;
                case Gate gate:
                    gate.Id = part.Id ?? 0;
                    // A missing input becomes an empty text and not the template's value: the
                    // Rover's NOT gate gives only Input, so its Input2Name ends up empty.
                    gate.Input1Name = part.Input ?? "";
                    gate.Input2Name = part.Input2 ?? "";
                    break;
                case RangedWeapon weapon when part.Input is { } input:
                    weapon.InputName = input;
                    break;
                case Drill drill when part.Input is { } input:
                    drill.InputName = input;
                    break;
            }
        }

        return root;
    }

    /// <summary>The record of <paramref name="definition"/> as the editor would save it.</summary>
    public static VehicleData Record(Host host, Definition definition, out GameObject container)
    {
        // The container is handed out and stays in the world; nothing here destroys it.
        container = Build(host, definition);
        return VehicleRecords.FromContainer(container.Transform, definition.Name, SaveLoad.GameVersion, "", definition.Controls);
    }
}
