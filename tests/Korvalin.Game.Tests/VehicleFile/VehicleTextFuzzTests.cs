/*
 * Generators build vehicles from a mix of known and hostile names, and each test turns them into a
 * text: intact, damaged or pure noise. Intact vehicles must come back the same and without
 * warnings. Damaged and random texts go to CheckUntrusted, which lets them be refused with a
 * reason but holds every accepted one to a second round trip and to the validation rules. An
 * exception anywhere fails the sample, so simply returning is part of the check.
 */
using CsCheck;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

/// <summary>Random and damaged vehicle texts go through decrypt, parse and validate without an exception escaping.</summary>
public sealed class VehicleTextFuzzTests
{
    private const int Iterations = 3000;

    private static readonly Encryption Encryption = VehicleFixtures.Encryption;

    /// <summary>
    /// Fixed names give blocks a chance of being known ones, while the short random texts draw on
    /// quotes, backslashes, brackets and control characters, which the JSON writer has to escape or
    /// keep inside a string.
    /// </summary>
    private static readonly Gen<string> Text = Gen.OneOf(
        Gen.OneOf("Core", "Thruster", "Hull 1x2", "NOT Gate", "Plain", "Up", "", "../Blocks/Core", "Ørnen 鷲", "\U0001F680"),
        Gen.String[Gen.Char[" abcXYZ019_'\"\\{}[]:,<>é鷲\t\n"], 0, 12]);

    /// <summary>
    /// Covers the three kinds a property can hold: text, boolean and number. The bounded float
    /// range keeps NaN and infinity out.
    /// </summary>
    private static readonly Gen<VehiclePropertyValue> Value = Gen.OneOf(
        Text.Select(VehiclePropertyValue.FromString),
        Gen.Bool.Select(VehiclePropertyValue.FromBoolean),
        Gen.Float[-1e6f, 1e6f].Select(f => VehiclePropertyValue.FromNumber(f)),
        Gen.Int.Select(i => VehiclePropertyValue.FromNumber(i)));

    private static readonly Gen<string> Key = Gen.OneOf("skin", "flip", "force", "input", "id", "input1", "input2", "range", "x");

    /// <summary>
    /// Coordinates up to 8 either way fall both inside and outside the grid that validation allows,
    /// so both verdicts come up.
    /// </summary>
    private static readonly Gen<VehicleBlockData> Block = Gen.Select(
        Text,
        Gen.Float[-8, 8],
        Gen.Float[-8, 8],
        Gen.OneOf(0f, 90f, 180f, 270f, 359.5f),
        Gen.Select(Key, Value).List[0, 4],
        (name, x, y, rotation, properties) =>
        {
            var block = VehicleFixtures.Block(name, x, y, rotation);
            // The few possible keys make repeats likely, and Set then replaces the earlier value,
            // so a block may end up with fewer properties than pairs drawn.
            foreach (var (key, value) in properties)
            {
                block.Properties.Set(key, value);
            }

            return block;
        });

    private static readonly Gen<VehicleCustomControlData> Control = Gen.Select(
        Text,
        Gen.OneOf("push", "toggle"),
        (name, type) => new VehicleCustomControlData { Name = name, Type = type });

    /// <summary>
    /// About one vehicle in four gets the blocks of the small fixture vehicle, because random
    /// blocks seldom contain exactly one core and would rarely reach the accepted branch. The
    /// random list may also be empty.
    /// </summary>
    private static readonly Gen<VehicleData> Vehicle = Gen.Select(
        Text,
        Gen.Frequency((1, Gen.Const(() => VehicleFixtures.SmallVehicle().VehicleBlocksData)), (3, Block.List[0, 10])),
        Control.List[0, 3],
        (name, blocks, controls) =>
        {
            var data = new VehicleData { Name = name, GameVersion = "0.1.0", DateTime = "now" };
            data.VehicleBlocksData.AddRange(blocks);
            data.VehicleCustomControlsData.AddRange(controls);
            return data;
        });

    /// <summary>
    /// Kind picks the branch in Damage, At is the place as a fraction of the text's length, and
    /// Length is the size of the piece to cut or repeat. The tokens are pieces of JSON syntax, an
    /// oversized number, broken escapes and single characters.
    /// </summary>
    private static readonly Gen<(int Kind, float At, int Length, string Token)> Mutation = Gen.Select(
        Gen.Int[0, 4],
        Gen.Float[0, 1],
        Gen.Int[1, 12],
        Gen.OneOf("{", "}", "[", "]", ",", ":", "\"", "null", "1e400", "-", "\\u", "\\uD800", "true", "0", "é", "A", "=", "/", "+"));

    [Fact]
    public void Random_vehicles_survive_their_vehicle_text()
    {
        Vehicle.Sample(data =>
        {
            var result = VehicleJson.ParseVehicleText(VehicleJson.ToVehicleText(data, Encryption), Encryption);

            // A vehicle without blocks can be written but is refused on reading, so here the error
            // is the expected result.
            if (data.VehicleBlocksData.Count == 0)
            {
                Assert.Equal(VehicleParseError.NoBlocks, result.Error);
                return;
            }

            Assert.True(result.Success, result.ErrorMessage);
            Assert.Empty(result.Warnings);
            VehicleFixtures.AssertSame(data, result.Data);
        }, iter: Iterations);
    }

    [Fact]
    public void Damaged_vehicle_texts_never_throw_and_what_passes_is_sound()
    {
        Gen.Select(Vehicle, Mutation.List[1, 4], Gen.Bool).Sample((data, mutations, damagePlainText) =>
        {
            var json = VehicleJson.Serialize(data);
            // Damage done before encryption gets through decryption and reaches the JSON reader.
            // Damage done afterwards hits the encrypted text itself, so decryption has to cope
            // with it.
            var text = damagePlainText
                ? Encryption.Encrypt(Damage(json, mutations))
                : Damage(Encryption.Encrypt(json), mutations);

            CheckUntrusted(text);
        }, iter: Iterations);
    }

    [Fact]
    public void Random_texts_never_throw()
    {
        Gen.Select(Gen.String[0, 200], Gen.Bool).Sample((noise, encrypt) =>
        {
            // Plain noise tries the decryption step; encrypted noise gets past it and tries the
            // parser.
            CheckUntrusted(encrypt ? Encryption.Encrypt(noise) : noise);
        }, iter: Iterations);
    }

    /// <summary>
    /// Parsing and validation are checked separately because they differ in strictness: the parser
    /// may accept a text with warnings that validation refuses.
    /// </summary>
    private static void CheckUntrusted(string text)
    {
        var parsed = VehicleJson.ParseVehicleText(text, Encryption);
        if (parsed.Success)
        {
            // Whatever the reader accepts, the writer writes back and the reader reads the same.
            var again = VehicleJson.Parse(VehicleJson.Serialize(parsed.Data));
            Assert.True(again.Success, again.ErrorMessage);
            VehicleFixtures.AssertSame(parsed.Data, again.Data);
        }
        else
        {
            Assert.NotEmpty(parsed.ErrorMessage);
        }

        // Six lies between the five blocks of the small vehicle and the ten a random one may have,
        // so both sides of the limit are reached.
        var rules = VehicleFixtures.Rules(maxBlocks: 6);
        var verdict = VehicleValidation.Validate(text, Encryption, rules);
        if (!verdict.IsValid)
        {
            Assert.NotEmpty(verdict.Reason);
            return;
        }

        // Checks the accepted data against the rules directly instead of relying on the verdict.
        var blocks = verdict.Data.VehicleBlocksData;
        Assert.InRange(blocks.Count, 1, rules.MaxBlocks);
        Assert.Single(blocks, b => b.Name == rules.CoreBlockName);
        Assert.All(blocks, b => Assert.Contains(b.Name, rules.KnownBlockNames));
    }

    /// <summary>
    /// Applies the mutations one after another, each to the result of the one before, so a place is
    /// measured against the current length and not the first one.
    /// </summary>
    private static string Damage(string text, List<(int Kind, float At, int Length, string Token)> mutations)
    {
        foreach (var (kind, at, length, token) in mutations)
        {
            // For a text of 20 characters, At 0.75 and Length 12 give index 15 and count 5, cut
            // down from 12 to what is left. With an empty text, or At 1, count is 0 and the index
            // is the end, where Remove and Insert are still legal.
            var index = (int)(at * text.Length);
            var count = Math.Min(length, text.Length - index);
            // The kinds are: cut a piece, insert a token, replace one character by a token, drop
            // the rest of the text, and repeat a piece.
            text = kind switch
            {
                0 => text.Remove(index, count),
                1 => text.Insert(index, token),
                2 => text.Remove(index, Math.Min(1, count)).Insert(index, token),
                3 => text[..index],
                _ => text.Insert(index, text.Substring(index, count)),
            };
        }

        return text;
    }
}
