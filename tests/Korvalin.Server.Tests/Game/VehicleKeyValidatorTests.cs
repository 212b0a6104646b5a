/*
 * Covers the validators that judge a vehicle key, where Check returns null for an accepted key and
 * a reason for a refused one. One looks at length alone, the other needs text that decrypts to a
 * vehicle, and FromAssets picks between them by what the asset directory holds.
 */
using Korvalin.Protocol.Vehicles;
using Korvalin.Server.Game;

namespace Korvalin.Server.Tests.Game;

public class VehicleKeyValidatorTests
{
    private const string Key = "XLC6nZJpefy5QBn7QrXavNcsc8Q8CSI1";

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void The_size_validator_accepts_non_empty_keys_within_its_limit(int length, bool accepted) =>
        Assert.Equal(accepted, new VehicleKeySizeValidator(10).Check(new string('k', length)) is null);

    [Theory]
    [InlineData("not a vehicle text")]
    [InlineData("")]
    public void The_vehicle_text_validator_refuses_what_does_not_decrypt_to_a_vehicle(string text)
    {
        var validator = new VehicleTextValidator(
            new Encryption(Key),
            new VehicleValidationRules { KnownBlockNames = new HashSet<string> { "Core" }, KnownSkinNames = new HashSet<string>(), MaxBlocks = 10 });

        Assert.NotNull(validator.Check(text));
    }

    [Fact]
    public void Without_block_templates_only_the_size_is_checked()
    {
        // A new directory is empty and so has no block templates, which makes FromAssets fall back
        // to the size check and explain that in its out text.
        var directory = Directory.CreateTempSubdirectory();
        try
        {
            var validator = VehicleKeyValidators.FromAssets(directory.FullName, out var why);

            Assert.IsType<VehicleKeySizeValidator>(validator);
            Assert.Contains("size only", why, StringComparison.Ordinal);
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }
}
