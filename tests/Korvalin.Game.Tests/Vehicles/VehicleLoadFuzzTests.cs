/*
 * Feeds damaged vehicle texts to SaveLoad.LoadVehicleFromVehicleKey and checks that no exception
 * escapes and that the number of parentless transforms returns to its baseline. One test splices
 * fragments into the JSON of an example vehicle and encrypts the result, so the damage lies
 * beneath the encryption; the other damages the encrypted text itself. Both load through
 * LoadBothWays, which destroys any vehicle that did load, and then compare RootCount.
 */
using System.Text;
using CsCheck;
using Korvalin.Engine.Objects;
using Korvalin.Game.Tests.Content;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>Random and mutated vehicle texts through decrypt, parse and load: nothing escapes, nothing is left over.</summary>
public sealed class VehicleLoadFuzzTests
{
    /// <summary>
    /// Mixes plausible values with wrong types, bare tokens and numbers out of range: 1e39 exceeds
    /// a float, and 2147483648 is one more than an int holds.
    /// </summary>
    private static readonly Gen<string> Mutation = Gen.OneOf(
        Gen.Const("\"name\":\"Core\""),
        Gen.Const("\"name\":\"../Blocks/Core\""),
        Gen.Const("\"position\":[1e39,0]"),
        Gen.Const("\"position\":[\"x\",0]"),
        Gen.Const("\"rotation\":NaN"),
        Gen.Const("\"skin\":\"camo/1x1\""),
        Gen.Const("\"skin\":7"),
        Gen.Const("\"flip\":\"yes\""),
        Gen.Const("\"force\":-1e400"),
        Gen.Const("\"id\":2147483648"),
        Gen.Const("\"type\":\"hold\""),
        Gen.Const("[]"),
        Gen.Const("{}"),
        Gen.Const("null"),
        Gen.String);

    [Fact]
    public void Mutated_json_never_throws_and_leaves_no_orphan_objects()
    {
        using var world = new TestWorld();
        var encryption = world.Run(() => VehicleKeys.Of(world.Host))!;
        var json = world.Run(() =>
        {
            var record = ExampleVehicles.Record(world.Host, ExampleVehicles.Rover, out var container);
            // The container must go before the baseline is counted, or it would be included in it.
            EngineObject.DestroyImmediate(container);
            return VehicleJson.Serialize(record);
        });
        var baseline = RootCount(world);

        // Samples share one world and one baseline, so they run on a single thread; parallel loads
        // would upset each other's root counts.
        Gen.Select(Gen.Int[0, json.Length], Gen.Int[0, 40], Mutation).Sample((at, cut, insert) =>
        {
            var start = Math.Min(at, json.Length);
            // The cut may reach past the end: with 100 characters, at 90 and cut 40 give an end of
            // 100.
            var end = Math.Min(json.Length, start + cut);
            var mutated = json[..start] + insert + json[end..];
            LoadBothWays(world, encryption.Encrypt(mutated));
            Assert.Equal(baseline, RootCount(world));
        }, iter: 300, threads: 1);
    }

    [Fact]
    public void Random_and_damaged_cipher_texts_never_throw_and_leave_no_orphan_objects()
    {
        using var world = new TestWorld();
        var text = world.Run(() => SaveLoad.ExampleText(world.Host, "Gunship"))!;
        var baseline = RootCount(world);

        // Covers arbitrary strings, valid Base64 of random bytes, one replaced character, and
        // truncation to any length from empty to the whole text.
        Gen.OneOf(
            Gen.String,
            Gen.Byte.Array[0, 200].Select(Convert.ToBase64String),
            Gen.Select(Gen.Int[0, text.Length - 1], Gen.Char['A', 'z']).Select((i, c) => text[..i] + c + text[(i + 1)..]),
            Gen.Int[0, text.Length].Select(i => text[..i])).Sample(candidate =>
        {
            LoadBothWays(world, candidate);
            Assert.Equal(baseline, RootCount(world));
        }, iter: 300, threads: 1);
    }

    private static void LoadBothWays(TestWorld world, string vehicleText)
    {
        world.Run(() =>
        {
            foreach (var isLocal in new[] { false, true })
            {
                var root = SaveLoad.LoadVehicleFromVehicleKey(vehicleText, isLocal);
                // A successful load leaves a real vehicle, which would otherwise count as an
                // orphan.
                if (root is not null) EngineObject.DestroyImmediate(root);
            }
        });
    }

    private static int RootCount(TestWorld world) =>
        world.Run(() => GameObject.FindObjectsOfType<Korvalin.Engine.Objects.Transform>(true).Count(t => t.Parent is null));
}
