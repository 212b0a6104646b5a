using System.Security.Cryptography;
using System.Text;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// Encrypts vehicle texts: AES-256-CBC with PKCS #7 padding, Base64 on the outside. Key and
/// initialisation vector both come from the 32-character key, so equal texts give equal output;
/// every copy of the game that exchanges vehicles must use the same key.
/// </summary>
public sealed class Encryption
{
    public const int KeyLength = 32;
    private const int IvLength = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly byte[] _keyBytes;
    private readonly byte[] _iv;

    public Encryption(string key)
    {
        if (!IsValidKey(key, out var error))
        {
            throw new ArgumentException(error, nameof(key));
        }

        Key = key;
        _keyBytes = Encoding.UTF8.GetBytes(key);
        _iv = _keyBytes[..IvLength];
    }

    public string Key { get; }

    /// <summary>True when <paramref name="key"/> is exactly 32 ASCII characters.</summary>
    public static bool IsValidKey(string? key, out string error)
    {
        if (key is null || key.Length != KeyLength)
        {
            error = $"The vehicle key must be exactly {KeyLength} ASCII characters; it has {key?.Length ?? 0}.";
            return false;
        }

        if (!Ascii.IsValid(key))
        {
            error = $"The vehicle key must be exactly {KeyLength} ASCII characters; it contains other characters.";
            return false;
        }

        error = "";
        return true;
    }

    /// <summary>A new cipher object set up with this key on every call.</summary>
    public Aes GetAes()
    {
        var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.KeySize = KeyLength * 8;
        aes.Key = _keyBytes;
        aes.IV = _iv;
        return aes;
    }

    public string Encrypt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var aes = GetAes();
        var cipher = aes.EncryptCbc(Encoding.UTF8.GetBytes(text), _iv, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>
    /// The plain text, or the empty text when <paramref name="encryptedText"/> is not Base64, not whole
    /// blocks, badly padded, or decrypts to bytes that are not UTF-8 (a text made with another key).
    /// </summary>
    public string Decrypt(string? encryptedText)
    {
        if (string.IsNullOrEmpty(encryptedText))
        {
            return "";
        }

        try
        {
            var cipher = Convert.FromBase64String(encryptedText);
            using var aes = GetAes();
            var plain = aes.DecryptCbc(cipher, _iv, PaddingMode.PKCS7);
            return StrictUtf8.GetString(plain);
        }
        catch (FormatException)
        {
            return "";
        }
        catch (CryptographicException)
        {
            return "";
        }
        catch (ArgumentException)
        {
            return "";
        }
    }
}
