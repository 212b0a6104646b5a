/*
 * Pins the JSON form of a vehicle in both directions: the exact text VehicleJson writes, and what
 * its reader accepts, drops or refuses. Parsing has three outcomes here: an error with a reason
 * when no vehicle can be made, success with warnings when single blocks, properties or controls
 * are dropped, and success without warnings. Tests that read hand-written JSON therefore check
 * Success first and the warnings or data after it. Number tests go through ParseSingleProperty,
 * which puts one raw number into a one-block vehicle. The current culture is the only shared state
 * a test changes, and that test puts it back.
 */
using System.Globalization;
using System.Text.Json;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

public sealed class VehicleJsonTests
{
    /// <summary>
    /// Compared character by character with the output for VehicleFixtures.SmallVehicle, so member
    /// order, property order, number form and the lack of spaces all count. Whole floats appear
    /// without a fraction (250, 180) while 1.5 keeps its own. A change to the fixture needs the
    /// same change here.
    /// </summary>
    private const string SmallVehicleJson =
        """{"name":"Dart","gameVersion":"0.1.0","dateTime":"05/04/2031 13:45:00","vehicleBlocksData":["""
        + """{"name":"Core","position":[0,0],"rotation":0,"properties":{"skin":"Plain"}},"""
        + """{"name":"Thruster","position":[0,-1],"rotation":180,"properties":{"force":250,"input":"Up"}},"""
        + """{"name":"Hull 1x2","position":[1.5,0],"rotation":90,"properties":{"flip":true}},"""
        + """{"name":"NOT Gate","position":[-1,0],"rotation":0,"properties":{"id":3,"input":"Sensor 1"}},"""
        + """{"name":"AND Gate","position":[-1,1],"rotation":270,"properties":{"id":4,"input1":"Up","input2":"Fire"}}]"""
        + ""","vehicleCustomControlsData":[{"name":"Fire","type":"push"},{"name":"Lights","type":"toggle"}]}""";

    [Fact]
    public void A_small_vehicle_is_written_as_exact_compact_json()
    {
        Assert.Equal(SmallVehicleJson, VehicleJson.Serialize(VehicleFixtures.SmallVehicle()));
    }

    /// <summary>
    /// No options are passed in either direction, so the form has to come with the types themselves
    /// and cannot depend on settings that only VehicleJson supplies.
    /// </summary>
    [Fact]
    public void The_plain_serializer_writes_the_same_form()
    {
        var data = VehicleFixtures.SmallVehicle();

        Assert.Equal(SmallVehicleJson, JsonSerializer.Serialize(data));
        VehicleFixtures.AssertSame(data, JsonSerializer.Deserialize<VehicleData>(SmallVehicleJson)!);
    }

    [Fact]
    public void A_vehicle_survives_the_trip_through_its_vehicle_text()
    {
        var data = VehicleFixtures.SmallVehicle();

        var text = VehicleJson.ToVehicleText(data, VehicleFixtures.Encryption);
        var result = VehicleJson.ParseVehicleText(text, VehicleFixtures.Encryption);

        Assert.True(result.Success, result.ErrorMessage);
        // Success alone would not be enough, because a skipped block or control also counts as
        // success and shows up only as a warning.
        Assert.Empty(result.Warnings);
        VehicleFixtures.AssertSame(data, result.Data);
        // Writing the result again also pins member order, property order and number form after
        // the trip.
        Assert.Equal(SmallVehicleJson, VehicleJson.Serialize(result.Data));
    }

    [Fact]
    public void Non_ascii_names_and_odd_numbers_survive_a_round_trip()
    {
        var data = new VehicleData { Name = "Ørnen 鷲 ☄", DateTime = "2031-04-05T13:45" };
        // 0.1 has no exact binary form and 359.9 is rounded as well, so too few written digits
        // would read back as a different float.
        data.VehicleBlocksData.Add(VehicleFixtures.Block("Thruster", 0.1f, -4.75f, 359.9f, p =>
        {
            p.Set(VehiclePropertyKeys.Force, 0.1f);
            // The quotation marks must be escaped to keep the JSON valid, and whatever escapes the
            // writer picks for the other characters must read back as the same text.
            p.Set(VehiclePropertyKeys.Input, "Feu «avant» \"quoted\" <b>");
            // Just under the largest float, about 3.4028e38, so it must be written and read
            // without turning into infinity.
            p.Set("big", 3.4e38f);
        }));
        data.VehicleCustomControlsData.Add(new VehicleCustomControlData { Name = "Пуск", Type = "toggle" });

        var result = VehicleJson.ParseVehicleText(VehicleJson.ToVehicleText(data, VehicleFixtures.Encryption), VehicleFixtures.Encryption);

        Assert.True(result.Success, result.ErrorMessage);
        VehicleFixtures.AssertSame(data, result.Data);
        // Compared without a tolerance: the very same float has to come back.
        Assert.Equal(0.1f, result.Data.VehicleBlocksData[0].Properties.GetSingle(VehiclePropertyKeys.Force));
    }

    [Fact]
    public void Numbers_are_written_in_the_invariant_culture()
    {
        // The culture is kept so that the finally block can restore it even when an assertion
        // fails; otherwise later code on this thread would format numbers the German way.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma as the decimal sign. Written that way, the position 0.5, -2.25
            // would become [0,5,-2,25], which is four numbers instead of two.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var data = new VehicleData();
            data.VehicleBlocksData.Add(VehicleFixtures.Block("Sensor", 0.5f, -2.25f, 0, p => p.Set(VehiclePropertyKeys.Range, 12.5f)));

            var json = VehicleJson.Serialize(data);

            Assert.Contains("\"position\":[0.5,-2.25]", json, StringComparison.Ordinal);
            Assert.Contains("\"range\":12.5", json, StringComparison.Ordinal);
            // Read back while the German culture is still set, so the reader is held to the same
            // rule as the writer.
            Assert.Equal(12.5f, VehicleJson.Parse(json).Data!.VehicleBlocksData[0].Properties.GetSingle(VehiclePropertyKeys.Range));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Members_are_read_in_any_order_and_unknown_members_are_ignored()
    {
        // Controls come before blocks, type before name and properties before the block's name, so
        // a reader that needs an earlier member first would fail. The unknown member holds a
        // nested object and array, which must be skipped as a whole.
        const string json = """
            {"extra":{"a":[1,2]},"vehicleCustomControlsData":[{"type":"toggle","name":"L"}],
             "vehicleBlocksData":[{"properties":{"input":"Up","force":250},"rotation":90,"position":[2,3],"name":"Thruster"}],
             "name":"Swapped"}
            """;

        var result = VehicleJson.Parse(json);

        Assert.True(result.Success, result.ErrorMessage);
        var block = Assert.Single(result.Data.VehicleBlocksData);
        Assert.Equal(("Thruster", 2f, 3f, 90f), (block.Name, block.Position.X, block.Position.Y, block.Rotation));
        // Property keys keep the order of the text, input before force, rather than being sorted
        // or put in the order the writer's fixture uses.
        Assert.Equal(["input", "force"], block.Properties.Keys);
        Assert.Equal("Swapped", result.Data.Name);
        // The text has no gameVersion, and a missing text member reads as empty rather than null.
        Assert.Equal("", result.Data.GameVersion);
        Assert.Equal(("L", "toggle"), (result.Data.VehicleCustomControlsData[0].Name, result.Data.VehicleCustomControlsData[0].Type));
    }

    /// <summary>
    /// The same value may be written whole, with a fraction or with an exponent. 9007199254740993
    /// is 2^53 + 1, which a float cannot hold, so the nearest one, 2^53, is expected: losing
    /// precision is accepted, unlike leaving the range.
    /// </summary>
    [Theory]
    [InlineData("250", 250f)]
    [InlineData("250.0", 250f)]
    [InlineData("2.5e2", 250f)]
    [InlineData("-0.125", -0.125f)]
    [InlineData("9007199254740993", 9007199254740992f)]
    public void Float_properties_read_every_number_form(string number, float expected)
    {
        Assert.Equal(expected, ParseSingleProperty(number).GetSingle("v"));
    }

    /// <summary>
    /// What counts is the value and not the spelling: 3.0 and 3e0 are whole numbers and read as 3.
    /// The last row is the lowest 32-bit integer, which is still inside the range.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("3.0", 3)]
    [InlineData("3e0", 3)]
    [InlineData("-2147483648", int.MinValue)]
    public void Integer_properties_read_whole_numbers_however_written(string number, int expected)
    {
        Assert.Equal(expected, ParseSingleProperty(number).GetInt32("v"));
    }

    /// <summary>
    /// 3.5 has a fraction, 2147483648 is one more than the largest 32-bit integer, and 1e400
    /// exceeds even a double. None of them is rounded or clamped.
    /// </summary>
    [Theory]
    [InlineData("3.5")]
    [InlineData("2147483648")]
    [InlineData("1e400")]
    public void Integer_properties_refuse_fractions_and_out_of_range_numbers(string number)
    {
        // Parsing succeeds for all three numbers, as the helper asserts. The refusal comes only
        // when the property is asked for as an integer.
        var properties = ParseSingleProperty(number);

        var exception = Assert.Throws<VehiclePropertyException>(() => properties.GetInt32("v"));
        Assert.Equal("Property \"v\" is not a 32-bit integer.", exception.Message);
    }

    [Fact]
    public void A_number_too_large_for_a_float_is_unreadable_not_infinite()
    {
        // 1e39 fits a double but is over the float limit of about 3.4e38. A plain cast would give
        // infinity, so the read has to report failure instead.
        Assert.False(ParseSingleProperty("1e39").TryGetSingle("v", out _));
    }

    /// <summary>
    /// A key that was never set and a key holding a value of another kind give different messages.
    /// Here only input is set, and it holds a text.
    /// </summary>
    [Theory]
    [InlineData("force", "Property \"force\" is missing.")]
    [InlineData("input", "Property \"input\" is not a finite number.")]
    public void Property_failures_carry_a_message_for_the_load_warning(string key, string message)
    {
        var properties = new VehicleProperties();
        properties.Set("input", "Up");

        Assert.Equal(message, Assert.Throws<VehiclePropertyException>(() => properties.GetSingle(key)).Message);
    }

    [Theory]
    [InlineData("", VehicleParseError.MalformedJson)]
    [InlineData("{\"name\":", VehicleParseError.MalformedJson)]
    [InlineData("{\"name\":\"a\",}", VehicleParseError.MalformedJson)]
    [InlineData("[]", VehicleParseError.MalformedRecord)]
    [InlineData("\"vehicle\"", VehicleParseError.MalformedRecord)]
    [InlineData("{\"name\":5,\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0]}]}", VehicleParseError.MalformedRecord)]
    [InlineData("{\"vehicleBlocksData\":{}}", VehicleParseError.MalformedRecord)]
    [InlineData("{\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0]}],\"vehicleCustomControlsData\":7}", VehicleParseError.MalformedRecord)]
    [InlineData("{\"name\":\"\\uD800\",\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0]}]}", VehicleParseError.MalformedRecord)]
    [InlineData("{\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":[0,0],\"properties\":{\"\\uDC00\":1}}]}", VehicleParseError.MalformedRecord)]
    [InlineData("{}", VehicleParseError.NoBlocks)]
    [InlineData("{\"name\":\"Empty\",\"vehicleBlocksData\":[]}", VehicleParseError.NoBlocks)]
    [InlineData("{\"vehicleBlocksData\":null}", VehicleParseError.NoBlocks)]
    [InlineData("{\"vehicleBlocksData\":[{\"name\":\"Core\",\"position\":\"0,0\"}]}", VehicleParseError.NoBlocks)]
    public void Texts_that_are_no_vehicle_give_a_reason_not_an_exception(string json, VehicleParseError error)
    {
        var result = VehicleJson.Parse(json);

        Assert.False(result.Success);
        Assert.Equal(error, result.Error);
        Assert.NotEmpty(result.ErrorMessage);
    }

    /// <summary>
    /// Each row spoils one block: too few or too many coordinates, a text among them, numbers
    /// beyond double (1e400) or beyond float (1e39), null, or no position at all. One row has a
    /// good position but a rotation given as text, which costs the block as well.
    /// </summary>
    [Theory]
    [InlineData("\"position\":[1]")]
    [InlineData("\"position\":[1,2,3]")]
    [InlineData("\"position\":[1,\"2\"]")]
    [InlineData("\"position\":[1e400,0]")]
    [InlineData("\"position\":[1e39,0]")]
    [InlineData("\"position\":null")]
    [InlineData("\"position\":[0,0],\"rotation\":\"90\"")]
    [InlineData("\"rotation\":90")]
    public void A_block_with_a_bad_position_is_skipped_with_the_load_warning(string members)
    {
        // With two dollar signs only double braces mark a hole, so the single braces stay JSON.
        // The Core block after the bad one keeps the list from ending up empty, which would be a
        // NoBlocks error. It has no rotation, which is allowed.
        var json = $$"""{"vehicleBlocksData":[{"name":"Hull 1x1",{{members}}},{"name":"Core","position":[0,0]}]}""";

        var result = VehicleJson.Parse(json);

        Assert.True(result.Success, result.ErrorMessage);
        Assert.Equal("Core", Assert.Single(result.Data.VehicleBlocksData).Name);
        Assert.Equal(["Unable to load block Hull 1x1."], result.Warnings);
    }

    /// <summary>
    /// A missing name, a number as name and an element that is no object are treated alike: the
    /// name in the warning is empty, which leaves the space before the full stop. A numeric name
    /// costs only the block here, whereas on the vehicle itself it fails the whole record.
    /// </summary>
    [Theory]
    [InlineData("{\"position\":[0,0]}", "Unable to load block .")]
    [InlineData("{\"name\":7,\"position\":[0,0]}", "Unable to load block .")]
    [InlineData("42", "Unable to load block .")]
    public void A_block_without_a_name_is_skipped_with_the_load_warning(string block, string warning)
    {
        var result = VehicleJson.Parse($$"""{"vehicleBlocksData":[{{block}},{"name":"Core","position":[0,0]}]}""");

        Assert.True(result.Success, result.ErrorMessage);
        Assert.Single(result.Data.VehicleBlocksData);
        Assert.Equal([warning], result.Warnings);
    }

    [Fact]
    public void A_property_of_an_unusable_kind_is_dropped_with_the_property_warning_and_the_rest_kept()
    {
        const string json = """{"vehicleBlocksData":[{"name":"Thruster","position":[0,0],"properties":{"force":[250],"input":"Up","x":null}}]}""";

        var result = VehicleJson.Parse(json);

        Assert.True(result.Success, result.ErrorMessage);
        var block = Assert.Single(result.Data.VehicleBlocksData);
        Assert.Equal(["input"], block.Properties.Keys);
        // One warning for each dropped property, in the order of the text. An array and a null are
        // both unusable; null is not taken as a missing property.
        Assert.Equal(
            [
                "Unable to load properties of block Thruster: Property \"force\" is not a text, boolean or number.",
                "Unable to load properties of block Thruster: Property \"x\" is not a text, boolean or number.",
            ],
            result.Warnings);
    }

    /// <summary>
    /// The block is kept without properties and one warning tells of it, because the block's name
    /// and position are still good.
    /// </summary>
    [Fact]
    public void Properties_that_are_not_an_object_leave_the_block_with_none()
    {
        var result = VehicleJson.Parse("""{"vehicleBlocksData":[{"name":"Core","position":[0,0],"properties":"skin=Plain"}]}""");

        Assert.True(result.Success, result.ErrorMessage);
        Assert.Empty(result.Data.VehicleBlocksData[0].Properties);
        Assert.Equal(["Unable to load properties of block Core: Member \"properties\" is not an object."], result.Warnings);
    }

    /// <summary>
    /// The type must match push or toggle exactly, so Push with a capital is refused, and so is 0,
    /// which a lenient enum parser would take. A numeric type is quoted in the warning as written.
    /// The last row has a good type but no name, and the empty name leaves two spaces in the
    /// message.
    /// </summary>
    [Theory]
    [InlineData("{\"name\":\"Fire\",\"type\":\"slide\"}", "Unable to load custom control Fire of type slide.")]
    [InlineData("{\"name\":\"Fire\",\"type\":\"Push\"}", "Unable to load custom control Fire of type Push.")]
    [InlineData("{\"name\":\"Fire\",\"type\":\"0\"}", "Unable to load custom control Fire of type 0.")]
    [InlineData("{\"name\":\"Fire\",\"type\":1}", "Unable to load custom control Fire of type 1.")]
    [InlineData("{\"name\":\"Fire\"}", "Unable to load custom control Fire of type .")]
    [InlineData("{\"type\":\"push\"}", "Unable to load custom control  of type push.")]
    public void A_custom_control_of_an_unknown_type_is_skipped_with_the_load_warning(string control, string warning)
    {
        var json = $$"""{"vehicleBlocksData":[{"name":"Core","position":[0,0]}],"vehicleCustomControlsData":[{{control}},{"name":"Ok","type":"push"}]}""";

        var result = VehicleJson.Parse(json);

        Assert.True(result.Success, result.ErrorMessage);
        Assert.Equal("Ok", Assert.Single(result.Data.VehicleCustomControlsData).Name);
        Assert.Equal([warning], result.Warnings);
    }

    /// <summary>
    /// Setting force, input and then force again gives force, input with the new value, not input,
    /// force. Since properties are written in this order, changing a value does not reorder the
    /// text.
    /// </summary>
    [Fact]
    public void Setting_an_existing_property_keeps_its_place()
    {
        var properties = new VehicleProperties();
        properties.Set("force", 1f);
        properties.Set("input", "Up");
        properties.Set("force", 2f);

        Assert.Equal(["force", "input"], properties.Keys);
        Assert.Equal(2f, properties.GetSingle("force"));
    }

    [Fact]
    public void Writing_a_block_with_a_non_finite_position_fails_loudly()
    {
        var data = new VehicleData();
        // Building the block with NaN is allowed; only writing it throws. JSON has no form for
        // NaN, so the writer must stop rather than produce a text that cannot be read.
        data.VehicleBlocksData.Add(VehicleFixtures.Block("Core", float.NaN, 0, 0));

        Assert.Throws<ArgumentException>(() => VehicleJson.Serialize(data));
    }

    /// <summary>
    /// Puts the number into the JSON without quotes, so its spelling reaches the reader unchanged,
    /// and returns the properties with the value under the key v. Three dollar signs make triple
    /// braces the hole, which leaves the JSON's own double braces alone. Success is asserted here
    /// so that a later failure comes from reading the property, not from parsing.
    /// </summary>
    private static VehicleProperties ParseSingleProperty(string number)
    {
        var result = VehicleJson.Parse($$$"""{"vehicleBlocksData":[{"name":"Sensor","position":[0,0],"properties":{"v":{{{number}}}}}]}""");
        Assert.True(result.Success, result.ErrorMessage);
        return result.Data.VehicleBlocksData[0].Properties;
    }
}
