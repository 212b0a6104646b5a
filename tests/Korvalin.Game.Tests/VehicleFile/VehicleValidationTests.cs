/*
 * Checks the verdict on a vehicle, given either as an encrypted text or as parsed data together
 * with a set of rules. Most tests start from the small fixture vehicle, which passes, and change
 * one thing, so the failure reported can only come from that change. A pass returns the parsed
 * vehicle and an empty reason; a refusal gives a failure kind, a reason and no data. Validation is
 * stricter than parsing: what the parser only warns about is refused here.
 */
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

public sealed class VehicleValidationTests
{
    private static readonly Encryption Encryption = VehicleFixtures.Encryption;

    [Fact]
    public void An_honest_vehicle_passes_and_comes_back_parsed()
    {
        var data = VehicleFixtures.SmallVehicle();

        var result = VehicleValidation.Validate(VehicleJson.ToVehicleText(data, Encryption), Encryption, VehicleFixtures.Rules());

        Assert.True(result.IsValid, result.Reason);
        Assert.Equal("", result.Reason);
        VehicleFixtures.AssertSame(data, result.Data);
    }

    /// <summary>
    /// Each label is a case in Break, so a new row needs a case there too. Plain labels are used
    /// rather than vehicles, which keeps the rows readable in the test list.
    /// </summary>
    public static TheoryData<string, VehicleValidationFailure> BrokenVehicles => new()
    {
        { "no core", VehicleValidationFailure.NoCore },
        { "two cores", VehicleValidationFailure.SeveralCores },
        { "unknown block", VehicleValidationFailure.UnknownBlock },
        { "path as block", VehicleValidationFailure.UnknownBlock },
        { "case of block", VehicleValidationFailure.UnknownBlock },
        { "unknown skin", VehicleValidationFailure.UnknownSkin },
        { "path as skin", VehicleValidationFailure.UnknownSkin },
        { "skin not text", VehicleValidationFailure.UnknownSkin },
        { "outside grid", VehicleValidationFailure.OutOfBounds },
        { "name with new line", VehicleValidationFailure.Malformed },
        { "name with tab", VehicleValidationFailure.Malformed },
    };

    [Theory]
    [MemberData(nameof(BrokenVehicles))]
    public void A_broken_vehicle_is_refused_with_its_reason(string fault, VehicleValidationFailure expected)
    {
        var data = VehicleFixtures.SmallVehicle();
        Break(data, fault);

        // The broken vehicle goes through the whole text path, so each fault must also survive
        // writing, encryption and parsing and still be found at the end.
        var result = VehicleValidation.Validate(VehicleJson.ToVehicleText(data, Encryption), Encryption, VehicleFixtures.Rules());

        Assert.False(result.IsValid);
        Assert.Equal(expected, result.Failure);
        Assert.NotEmpty(result.Reason);
        Assert.Null(result.Data);
    }

    [Fact]
    public void More_blocks_than_the_grid_holds_are_refused()
    {
        var data = VehicleFixtures.SmallVehicle();

        // The small vehicle has five blocks, so a limit of five passes and four does not: the
        // limit itself is still allowed.
        Assert.True(VehicleValidation.Validate(data, VehicleFixtures.Rules(maxBlocks: 5)).IsValid);
        var result = VehicleValidation.Validate(data, VehicleFixtures.Rules(maxBlocks: 4));

        Assert.Equal(VehicleValidationFailure.TooManyBlocks, result.Failure);
        Assert.Equal("The vehicle has 5 blocks; at most 4 are allowed.", result.Reason);
    }

    [Fact]
    public void The_grid_rules_allow_one_block_per_cell_and_positions_inside_the_grid()
    {
        // An 11 by 11 grid gives 121 cells as the block limit. Positions are measured from the
        // middle, so they may run from -5 to 5 on each axis with both ends included, and 5.01 is
        // already outside.
        var rules = VehicleValidationRules.ForGrid(11, 11, VehicleFixtures.BlockNames, VehicleFixtures.SkinNames);
        var data = new VehicleData();
        data.VehicleBlocksData.Add(VehicleFixtures.Block("Core", 5, -5, 0));

        Assert.Equal(121, rules.MaxBlocks);
        Assert.True(VehicleValidation.Validate(data, rules).IsValid);
        // Only the position of the same block changes between the two calls, so the second verdict
        // cannot have another cause.
        data.VehicleBlocksData[0].Position = new(5.01f, 0);
        Assert.Equal(VehicleValidationFailure.OutOfBounds, VehicleValidation.Validate(data, rules).Failure);
    }

    [Fact]
    public void A_text_longer_than_the_limit_is_refused_before_decryption()
    {
        var text = VehicleJson.ToVehicleText(VehicleFixtures.SmallVehicle(), Encryption);
        var rules = new VehicleValidationRules
        {
            KnownBlockNames = VehicleFixtures.BlockNames,
            KnownSkinNames = VehicleFixtures.SkinNames,
            MaxBlocks = 121,
            MaxTextLength = text.Length - 1,
        };

        Assert.Equal(VehicleValidationFailure.TooLong, VehicleValidation.Validate(text, Encryption, rules).Failure);
    }

    /// <summary>
    /// The last row is the JSON of a vehicle that would be fine once encrypted. Unencrypted JSON
    /// must not be accepted as a shortcut, and a null text is refused like any other instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(null, VehicleValidationFailure.Undecryptable)]
    [InlineData("", VehicleValidationFailure.Undecryptable)]
    [InlineData("{\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0]}]}", VehicleValidationFailure.Undecryptable)]
    public void A_text_that_does_not_decrypt_is_refused(string? text, VehicleValidationFailure expected)
    {
        Assert.Equal(expected, VehicleValidation.Validate(text, Encryption, VehicleFixtures.Rules()).Failure);
    }

    /// <summary>
    /// The last two rows would parse with a warning, because the bad Thruster or control is just
    /// skipped and the Core stays. Validation treats such a warning as Malformed, so a vehicle is
    /// not passed with parts silently missing.
    /// </summary>
    [Theory]
    [InlineData("", VehicleValidationFailure.Undecryptable)]
    [InlineData("not json", VehicleValidationFailure.Malformed)]
    [InlineData("{\"vehicleBlocksData\":[]}", VehicleValidationFailure.NoBlocks)]
    [InlineData("{\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0]},{\"name\":\"Thruster\",\"position\":[0]}]}", VehicleValidationFailure.Malformed)]
    [InlineData("{\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0]}],\"vehicleCustomControlsData\":[{\"name\":\"X\",\"type\":\"slide\"}]}", VehicleValidationFailure.Malformed)]
    public void Encrypted_texts_that_are_no_clean_vehicle_are_refused(string json, VehicleValidationFailure expected)
    {
        var result = VehicleValidation.Validate(Encryption.Encrypt(json), Encryption, VehicleFixtures.Rules());

        Assert.Equal(expected, result.Failure);
        Assert.NotEmpty(result.Reason);
    }

    /// <summary>
    /// The only block has another name, and it passes because CoreBlockName points to it. The empty
    /// set of skins does no harm here, since the block has no skin property.
    /// </summary>
    [Fact]
    public void The_core_name_is_a_rule()
    {
        var data = new VehicleData();
        data.VehicleBlocksData.Add(VehicleFixtures.Block("Command Pod", 0, 0, 0));
        var rules = new VehicleValidationRules
        {
            KnownBlockNames = new HashSet<string> { "Command Pod" },
            KnownSkinNames = new HashSet<string>(),
            MaxBlocks = 1,
            CoreBlockName = "Command Pod",
        };

        Assert.True(VehicleValidation.Validate(data, rules).IsValid);
    }

    /// <summary>
    /// Changes the vehicle in place and relies on the fixture's block order: index 0 is the Core,
    /// which carries the skin, and index 1 is the Thruster.
    /// </summary>
    private static void Break(VehicleData data, string fault)
    {
        var blocks = data.VehicleBlocksData;
        switch (fault)
        {
            case "no core":
                blocks.RemoveAt(0);
                break;
            case "two cores":
                blocks.Add(VehicleFixtures.Block("Core", 3, 3, 0));
                break;
            case "unknown block":
                blocks[1].Name = "Antimatter Engine";
                break;
            // A name that leads to a real block as a path must still be unknown, because names are
            // compared as a whole and not resolved.
            case "path as block":
                blocks[1].Name = "../Blocks/Thruster";
                break;
            // Differs from a known block only in its first letter, so the comparison has to
            // respect case.
            case "case of block":
                blocks[1].Name = "thruster";
                break;
            case "unknown skin":
                blocks[0].Properties.Set(VehiclePropertyKeys.Skin, "Gold");
                break;
            case "path as skin":
                blocks[0].Properties.Set(VehiclePropertyKeys.Skin, "../../Settings/game");
                break;
            // A skin given as a number is reported as an unknown skin and not as malformed, since
            // a number is a property kind the parser accepts.
            case "skin not text":
                blocks[0].Properties.Set(VehiclePropertyKeys.Skin, 1);
                break;
            case "outside grid":
                blocks[1].Position = new(0, -6);
                break;
            // JSON can carry a line break in escaped form, so the parser lets this name through
            // and the refusal comes from validation.
            case "name with new line":
                data.Name = "Dart\nSaved Dart";
                break;
            case "name with tab":
                data.Name = "Dart\tTwo";
                break;
            // A label without a case fails the test at once; otherwise the untouched vehicle would
            // pass validation and hide the mistake.
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
    }
}
