/*
 * Decides whether a vehicle text is acceptable, and returns either the record or the first reason
 * for refusal. The text overload limits the length, decrypts and parses through VehicleJson,
 * refuses a record that raised parser warnings, then hands it to the record overload. That one
 * checks the block count and vehicle name, runs CheckBlock on the blocks in turn and judges the
 * number of cores last. No state is kept between calls; the limits and known names come from
 * VehicleValidationRules.
 */
using System.Numerics;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// Checks a vehicle text from another player before anything is built from it. Names are only
/// looked up in the caller's sets of known names; nothing here touches files or resources.
/// </summary>
public static class VehicleValidation
{
    public static VehicleValidationResult Validate(string? vehicleText, Encryption encryption, VehicleValidationRules rules)
    {
        ArgumentNullException.ThrowIfNull(encryption);
        ArgumentNullException.ThrowIfNull(rules);

        // Measured before decryption, so an overlong text costs no parsing; a null text goes on to
        // the parser.
        if (vehicleText is not null && vehicleText.Length > rules.MaxTextLength)
        {
            return VehicleValidationResult.Invalid(
                VehicleValidationFailure.TooLong,
                $"The vehicle text has {vehicleText.Length} characters; at most {rules.MaxTextLength} are allowed.");
        }

        var parsed = VehicleJson.ParseVehicleText(vehicleText, encryption);
        if (!parsed.Success)
        {
            return VehicleValidationResult.Invalid(ToFailure(parsed.Error), parsed.ErrorMessage);
        }

        // An honest writer never produces a record the reader has to skip or repair.
        if (parsed.Warnings.Count > 0)
        {
            return VehicleValidationResult.Invalid(VehicleValidationFailure.Malformed, parsed.Warnings[0]);
        }

        return Validate(parsed.Data, rules);
    }

    /// <summary>The checks on an already parsed record.</summary>
    public static VehicleValidationResult Validate(VehicleData data, VehicleValidationRules rules)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(rules);

        var blocks = data.VehicleBlocksData;
        if (blocks.Count == 0)
        {
            return VehicleValidationResult.Invalid(VehicleValidationFailure.NoBlocks, "The vehicle has no blocks.");
        }

        // Checked before the loop, so MaxBlocks also bounds the per-block work.
        if (blocks.Count > rules.MaxBlocks)
        {
            return VehicleValidationResult.Invalid(
                VehicleValidationFailure.TooManyBlocks,
                $"The vehicle has {blocks.Count} blocks; at most {rules.MaxBlocks} are allowed.");
        }

        // The name ends up in log lines and labels; every name the editor saves under passes this.
        if (!string.IsNullOrEmpty(data.Name) && !SaveNames.IsSafeFileName(data.Name))
        {
            return VehicleValidationResult.Invalid(VehicleValidationFailure.Malformed, "The vehicle name is not a valid save name.");
        }

        var cores = 0;
        foreach (var block in blocks)
        {
            // Null means the block passed; the first failing block ends the check, so its failure
            // is reported ahead of any core problem.
            if (CheckBlock(block, rules) is { } failure)
            {
                return failure;
            }

            // Ordinal, unlike the known-name lookup, which uses the set's own comparer: "core"
            // does not count as "Core".
            if (string.Equals(block.Name, rules.CoreBlockName, StringComparison.Ordinal))
            {
                cores++;
            }
        }

        return cores switch
        {
            0 => VehicleValidationResult.Invalid(VehicleValidationFailure.NoCore, "The vehicle has no core."),
            1 => VehicleValidationResult.Valid(data),
            _ => VehicleValidationResult.Invalid(VehicleValidationFailure.SeveralCores, $"The vehicle has {cores} cores; exactly one is allowed."),
        };
    }

    private static VehicleValidationResult? CheckBlock(VehicleBlockData block, VehicleValidationRules rules)
    {
        // The name is checked first because the later messages quote it.
        if (block.Name is null || !rules.KnownBlockNames.Contains(block.Name))
        {
            return VehicleValidationResult.Invalid(VehicleValidationFailure.UnknownBlock, $"Unknown block \"{block.Name}\".");
        }

        if (rules.GridSize is { } grid && !IsInGrid(block.Position, grid.Width, grid.Height))
        {
            return VehicleValidationResult.Invalid(
                VehicleValidationFailure.OutOfBounds,
                $"Block \"{block.Name}\" stands outside the editor grid.");
        }

        // A block without a skin entry passes; one whose skin is a number or boolean is refused
        // just like an unknown name.
        if (block.Properties.TryGetValue(VehiclePropertyKeys.Skin, out var skin)
            && !(skin.TryGetString(out var skinName) && rules.KnownSkinNames.Contains(skinName)))
        {
            return VehicleValidationResult.Invalid(
                VehicleValidationFailure.UnknownSkin,
                $"Unknown skin \"{skin}\" on block \"{block.Name}\".");
        }

        return null;
    }

    private static bool IsInGrid(Vector2 position, int width, int height)
    {
        // Slack for positions that went through float transforms on the way to the file.
        const float slack = 0.001f;
        // Integer division drops the odd half: a width of 5 gives 2, so X may run from -2.001 to
        // 2.001, and a width of 4 gives the same range. A NaN coordinate fails the comparison and
        // counts as outside.
        float halfWidth = width / 2;
        float halfHeight = height / 2;
        return Math.Abs(position.X) <= halfWidth + slack && Math.Abs(position.Y) <= halfHeight + slack;
    }

    /// <summary>
    /// Both MalformedJson and MalformedRecord become Malformed, as would any error value without an
    /// arm of its own.
    /// </summary>
    private static VehicleValidationFailure ToFailure(VehicleParseError error) => error switch
    {
        VehicleParseError.Undecryptable => VehicleValidationFailure.Undecryptable,
        VehicleParseError.NoBlocks => VehicleValidationFailure.NoBlocks,
        _ => VehicleValidationFailure.Malformed,
    };
}
