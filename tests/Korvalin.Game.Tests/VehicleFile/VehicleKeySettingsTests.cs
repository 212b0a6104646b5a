/*
 * Checks how the vehicle key is read from the game settings: from the shipped file, from JSON with
 * other members around it, and from broken input. Bad input goes through both TryParse, which
 * reports an error text, and Load, which throws, and both must name the same cause.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

public sealed class VehicleKeySettingsTests
{
    [Fact]
    public void The_shipped_settings_hold_a_usable_key()
    {
        using var stream = File.OpenRead(ShippedSettingsPath());

        var settings = VehicleKeySettings.Load(stream);

        Assert.Equal(Encryption.KeyLength, settings.VehicleKey.Length);
        // The length alone does not show that the key works, so a text is encrypted and decrypted
        // with it as well.
        var encryption = settings.CreateEncryption();
        Assert.Equal("probe", encryption.Decrypt(encryption.Encrypt("probe")));
    }

    [Fact]
    public void Other_members_of_the_settings_are_left_alone()
    {
        var settings = VehicleKeySettings.Parse("""{"masterServer":"http://127.0.0.1:1","vehicleKey":"0123456789abcdefGHIJKLMNOPQRSTUV"}""");

        Assert.Equal("0123456789abcdefGHIJKLMNOPQRSTUV", settings.VehicleKey);
    }

    /// <summary>
    /// The rows go from the outside in: the text, its JSON, the root kind, the member, its kind and
    /// its content. The last key has 31 ASCII characters and an é, so it is 32 characters long but
    /// 33 bytes in UTF-8, and counting characters would let it through.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{}", "\"vehicleKey\"")]
    [InlineData("{\"vehicleKey\":12345}", "\"vehicleKey\"")]
    [InlineData("{\"vehicleKey\":\"short\"}", "32 ASCII characters")]
    [InlineData("{\"vehicleKey\":\"0123456789abcdefGHIJKLMNOPQRSTU\\u00e9\"}", "32 ASCII characters")]
    public void Bad_settings_give_a_clear_error(string json, string expected)
    {
        Assert.False(VehicleKeySettings.TryParse(json, out var settings, out var error));
        Assert.Null(settings);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains(expected, Assert.Throws<FormatException>(() => VehicleKeySettings.Load(new MemoryStream(Encoding.UTF8.GetBytes(json)))).Message, StringComparison.Ordinal);
    }

    // Found from this source file, since the test output may live outside the repository.
    private static string ShippedSettingsPath([CallerFilePath] string sourceFile = "")
    {
        // The compiler fills sourceFile with this file's path when the caller passes nothing, so
        // the sources must still be at that path when the test runs. The climb ends at the drive
        // root, whose parent is null.
        for (var folder = new FileInfo(sourceFile).Directory; folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, "assets", "Settings", "game.json");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("The shipped game settings were not found above the test sources.");
    }
}
