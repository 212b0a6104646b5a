/*
 * Converts between live blocks and the name, position, rotation and property list kept for each in
 * a saved vehicle. Saving starts at FromContainer, which walks a container's children and has
 * WriteProperties fill each record; loading calls ApplyProperties on a block that already exists,
 * as nothing here creates blocks. The two property methods mirror each other: both branch on the
 * block's type and use the same keys, so a change to one needs the matching change in the other.
 * The class holds no state of its own, and the block's object name decides whether a flip is saved
 * or expected.
 */
using Korvalin.Engine.Objects;
using Korvalin.Engine.Rendering;
using Korvalin.Game.Blocks;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Vehicles;

/// <summary>Turns built blocks into vehicle records and back: the saved properties of each block type.</summary>
public static class VehicleRecords
{
    /// <summary>The record of the blocks under <paramref name="container"/>, in child order.</summary>
    public static VehicleData FromContainer(Transform container, string name, string gameVersion, string dateTime, IEnumerable<VehicleCustomControlData>? controls)
    {
        ArgumentNullException.ThrowIfNull(container);
        var data = new VehicleData { Name = name ?? "", GameVersion = gameVersion ?? "", DateTime = dateTime ?? "" };
        foreach (var child in container.Children)
        {
            var block = child.GameObject.GetComponent<Block>();
            // Children without a Block are skipped, so a record's place in the list can be lower
            // than its child's place in the container.
            if (block is null) continue;
            var record = new VehicleBlockData
            {
                Name = child.GameObject.Name,
                Position = child.Position,
                Rotation = NormalizeRotation(child.Rotation),
            };
            WriteProperties(block, record.Properties);
            data.VehicleBlocksData.Add(record);
        }

        // Null controls leave the list empty. Each entry is copied into a new object, so later
        // edits to the caller's controls don't reach the record.
        foreach (var control in controls ?? [])
        {
            data.VehicleCustomControlsData.Add(new VehicleCustomControlData { Name = control.Name, Type = control.Type });
        }

        return data;
    }

    /// <summary>The block's saved settings: skin, flip, then the row of its type.</summary>
    public static void WriteProperties(Block block, VehicleProperties properties)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(properties);
        if (FindSkin(block, includeHidden: true) is { } skin)
        {
            // The catalog's name for the sprite wins, then the sprite's own name. A skin part
            // without a sprite still writes the key, with an empty name.
            properties.Set(VehiclePropertyKeys.Skin, BlockCatalog.SkinNameOf(skin.Sprite) ?? skin.Sprite?.Name ?? "");
        }

        // Flip is kept only as the sign of the x scale: -1 is written as true, 1 as false, and the
        // size of the scale is lost.
        if (IsFlippable(block.GameObject.Name)) properties.Set(VehiclePropertyKeys.Flip, block.Transform.LocalScale.X < 0);

        // A block type with no case here adds nothing beyond skin and flip.
        switch (block)
        {
            case Thruster thruster:
                properties.Set(VehiclePropertyKeys.Force, thruster.Force);
                properties.Set(VehiclePropertyKeys.Input, thruster.InputName);
                break;
            case ReactionWheel wheel:
                properties.Set(VehiclePropertyKeys.Torque, wheel.Torque);
                break;
            case InertiaDamper damper:
                properties.Set(VehiclePropertyKeys.Input, damper.InputName);
                break;
            case Sensor sensor:
                properties.Set(VehiclePropertyKeys.Range, sensor.Range);
                properties.Set(VehiclePropertyKeys.Id, sensor.Id);
                break;
            case Gate gate:
                properties.Set(VehiclePropertyKeys.Id, gate.Id);
                // A NOT gate's single input is held in Input1Name but saved under Input; other
                // gates use Input1 and Input2. Loading chooses by the live block's GateType, so it
                // must match the type that was saved.
                if (gate.GateType == GateType.NOT)
                {
                    properties.Set(VehiclePropertyKeys.Input, gate.Input1Name);
                }
                else
                {
                    properties.Set(VehiclePropertyKeys.Input1, gate.Input1Name);
                    properties.Set(VehiclePropertyKeys.Input2, gate.Input2Name);
                }

                break;
            case RangedWeapon weapon:
                properties.Set(VehiclePropertyKeys.Input, weapon.InputName);
                break;
            case Drill drill:
                properties.Set(VehiclePropertyKeys.Input, drill.InputName);
                break;
        }
    }

    /// <summary>
    /// Applies saved settings in the fixed order; the first missing or unreadable value stops the rest
    /// (throws <see cref="VehiclePropertyException"/> with the reason).
    /// </summary>
    public static void ApplyProperties(Block block, VehicleProperties properties, BlockCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(block);
        ArgumentNullException.ThrowIfNull(properties);
        ArgumentNullException.ThrowIfNull(catalog);
        // Files saved before a block type had a skin part carry no skin for it: it keeps the template's paint.
        if (FindSkin(block, includeHidden: false) is { } skinRenderer && properties.ContainsKey(VehiclePropertyKeys.Skin))
        {
            var skinName = properties.GetString(VehiclePropertyKeys.Skin);
            // The throw comes before the assignment, so an unknown skin leaves the current sprite
            // in place.
            skinRenderer.Sprite = catalog.LoadSkin(skinName) ?? throw new VehiclePropertyException($"Unknown skin \"{skinName}\".");
        }

        if (IsFlippable(block.GameObject.Name))
        {
            // Unlike the skin, a flippable block's flip has no ContainsKey check, so a record
            // without it fails here and the settings below are not applied.
            var flip = properties.GetBoolean(VehiclePropertyKeys.Flip);
            block.Transform.LocalScale = new System.Numerics.Vector2(flip ? -1 : 1, 1);
        }

        // Values are assigned as they are read, with no rollback: a thruster with a valid Force
        // but no Input keeps the new Force when the exception leaves this method.
        switch (block)
        {
            case Thruster thruster:
                thruster.Force = properties.GetSingle(VehiclePropertyKeys.Force);
                thruster.InputName = properties.GetString(VehiclePropertyKeys.Input);
                break;
            case ReactionWheel wheel:
                wheel.Torque = properties.GetSingle(VehiclePropertyKeys.Torque);
                break;
            case InertiaDamper damper:
                damper.InputName = properties.GetString(VehiclePropertyKeys.Input);
                break;
            case Sensor sensor:
                sensor.Range = properties.GetSingle(VehiclePropertyKeys.Range);
                sensor.Id = properties.GetInt32(VehiclePropertyKeys.Id);
                break;
            case Gate gate:
                gate.Id = properties.GetInt32(VehiclePropertyKeys.Id);
                if (gate.GateType == GateType.NOT)
                {
                    gate.Input1Name = properties.GetString(VehiclePropertyKeys.Input);
                }
                else
                {
                    gate.Input1Name = properties.GetString(VehiclePropertyKeys.Input1);
                    gate.Input2Name = properties.GetString(VehiclePropertyKeys.Input2);
                }

                break;
            case RangedWeapon weapon:
                weapon.InputName = properties.GetString(VehiclePropertyKeys.Input);
                break;
            case Drill drill:
                drill.InputName = properties.GetString(VehiclePropertyKeys.Input);
                break;
        }
    }

    /// <summary>
    /// Case-sensitive match anywhere in the object name, so the name must be set before properties
    /// are written or applied.
    /// </summary>
    public static bool IsFlippable(string blockName) =>
        blockName.Contains("1x2", StringComparison.Ordinal) || blockName.Contains("1x4", StringComparison.Ordinal);

    /// <summary>Rotation in 0 ≤ value &lt; 360, as the engine reports a z angle.</summary>
    public static float NormalizeRotation(float degrees)
    {
        // The remainder keeps the sign of its input: -450 gives -90, which the next step turns
        // into 270.
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        // Adding 360 to a tiny negative such as -0.000001 rounds to exactly 360 in a float;
        // returning 0 keeps the upper bound exclusive.
        return r >= 360f ? 0 : r;
    }

    /// <summary>
    /// The skin part is recognised by its object name alone; the first match wins, and null means
    /// the block has none among the renderers searched.
    /// </summary>
    private static SpriteRenderer? FindSkin(Block block, bool includeHidden)
    {
        foreach (var renderer in block.GetComponentsInChildren<SpriteRenderer>(includeHidden))
        {
            if (string.Equals(renderer.GameObject.Name, Block.SkinChildName, StringComparison.Ordinal)) return renderer;
        }

        return null;
    }
}
