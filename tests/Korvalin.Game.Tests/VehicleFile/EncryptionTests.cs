/*
 * Pins down the encryption of vehicle texts: base64 around CBC blocks, with a vector taken from
 * the key. The tests cover the round trip, the exact block layout and the refusal of bad keys, and
 * they share the key from VehicleFixtures. Decrypt answers unusable input with an empty text
 * instead of an exception, so a caller has to test for that.
 */
using System.Security.Cryptography;
using System.Text;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.VehicleFile;

public sealed class EncryptionTests
{
    private static readonly Encryption Encryption = VehicleFixtures.Encryption;

    [Fact]
    public void The_empty_text_encrypts_to_one_padding_block()
    {
        // Padding is added even with nothing to encrypt: one block of 16 bytes, which base64
        // writes as 24 characters ending in ==.
        var text = Encryption.Encrypt("");

        Assert.Equal(24, text.Length);
        Assert.EndsWith("==", text, StringComparison.Ordinal);
        Assert.Equal(16, Convert.FromBase64String(text).Length);
    }

    [Fact]
    public void Equal_texts_give_equal_cipher_texts()
    {
        Assert.Equal(Encryption.Encrypt("{\"name\":\"Dart\"}"), Encryption.Encrypt("{\"name\":\"Dart\"}"));
    }

    /// <summary>
    /// The sixteen-character case fills a block exactly, and the letters outside ASCII take several
    /// bytes each, so lengths in characters and bytes differ.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    [InlineData("{\"name\":\"Ørnen 鷲\",\"vehicleBlocksData\":[]}")]
    [InlineData("emoji \U0001F680 and tab\t")]
    public void Decrypt_undoes_encrypt(string text)
    {
        Assert.Equal(text, Encryption.Decrypt(Encryption.Encrypt(text)));
    }

    [Fact]
    public void The_cipher_is_cbc_with_the_key_prefix_as_vector()
    {
        // Checked against the raw block cipher, so another copy of the game can read our files.
        var key = Encoding.ASCII.GetBytes(Encryption.Key);
        var plain = Encoding.UTF8.GetBytes("sixteen bytes!!!and a bit");

        using var aes = Aes.Create();
        aes.Key = key;
        // CBC combines the first plain block with the vector by XOR before encrypting it. Doing
        // that by hand with the first 16 key bytes and then using plain ECB must give the same
        // first block.
        var firstBlock = new byte[16];
        for (var i = 0; i < 16; i++)
        {
            firstBlock[i] = (byte)(plain[i] ^ key[i]);
        }

        var expected = aes.EncryptEcb(firstBlock, PaddingMode.None);
        var actual = Convert.FromBase64String(Encryption.Encrypt("sixteen bytes!!!and a bit"));

        // The text has 26 bytes, which padding fills up to two blocks of 16.
        Assert.Equal(32, actual.Length);
        Assert.Equal(expected, actual[..16]);
    }

    /// <summary>
    /// Plain JSON is not base64, and AAAA is valid base64 but gives 3 bytes, less than one block.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"name\":\"Dart\",\"vehicleBlocksData\":[]}")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public void Decrypt_of_anything_but_a_vehicle_text_is_empty(string? text)
    {
        Assert.Equal("", Encryption.Decrypt(text));
    }

    [Fact]
    public void A_text_made_with_another_key_does_not_decrypt()
    {
        // This key also has 32 ASCII characters, so the constructor accepts it and the difference
        // lies in its content alone.
        var other = new Encryption("VUTSRQPONMLKJIHGfedcba9876543210");
        var json = VehicleJson.Serialize(VehicleFixtures.SmallVehicle());

        Assert.Equal("", Encryption.Decrypt(other.Encrypt(json)));
    }

    /// <summary>
    /// The lengths are 0, 31, 33 and 32; the last is refused for its é, which is not ASCII.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdefGHIJKLMNOPQRSTU")]
    [InlineData("0123456789abcdefGHIJKLMNOPQRSTUVW")]
    [InlineData("0123456789abcdefGHIJKLMNOPQRSTUé")]
    public void A_key_that_is_not_32_ascii_characters_is_refused(string key)
    {
        var exception = Assert.Throws<ArgumentException>(() => new Encryption(key));
        Assert.Contains("32 ASCII characters", exception.Message, StringComparison.Ordinal);
    }
}
