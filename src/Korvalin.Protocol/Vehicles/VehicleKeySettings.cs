/*
 * Reads the vehicle key out of the settings JSON and builds an Encryption from it. Load and
 * TryLoad take a stream, Parse and TryParse a string, and they all lead to TryRead, which calls
 * the private constructor only after Encryption.IsValidKey accepts the key. Problems with the
 * content come back from the Try methods as false plus an error text, while a null stream throws.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// The vehicle key setting, read from the game's settings document (a JSON object whose
/// "vehicleKey" member holds the key). Other members of the document are left to their readers.
/// </summary>
public sealed class VehicleKeySettings
{
    /// <summary>Resource path of the settings document shipped with the game.</summary>
    public const string ResourcePath = "Settings/game";

    public const string VehicleKeyMember = "vehicleKey";

    /// <summary>
    /// Compared with the count of decoded characters, not raw bytes; 1 &lt;&lt; 20 is 1,048,576.
    /// </summary>
    private const int MaxDocumentBytes = 1 << 20;

    private VehicleKeySettings(string vehicleKey) => VehicleKey = vehicleKey;

    public string VehicleKey { get; }

    public Encryption CreateEncryption() => new(VehicleKey);

    public static bool TryParse(string? json, [NotNullWhen(true)] out VehicleKeySettings? settings, out string error)
    {
        settings = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "The game settings are empty.";
            return false;
        }

        try
        {
            // The document is disposed on return; the key outlives it because GetString hands back
            // a separate string.
            using var document = JsonDocument.Parse(json);
            return TryRead(document.RootElement, out settings, out error);
        }
        catch (JsonException exception)
        {
            error = "The game settings are not valid JSON: " + exception.Message;
            return false;
        }
    }

    public static bool TryLoad(Stream stream, [NotNullWhen(true)] out VehicleKeySettings? settings, out string error)
    {
        ArgumentNullException.ThrowIfNull(stream);
        settings = null;
        try
        {
            // The stream stays open for the caller to dispose, though the reader may have buffered
            // past the characters it returned.
            using var reader = new StreamReader(stream, leaveOpen: true);
            // One character more than the limit tells a full document from an oversized one
            // without reading on: a count of 1,048,576 passes, 1,048,577 is refused.
            var buffer = new char[MaxDocumentBytes + 1];
            var length = reader.ReadBlock(buffer, 0, buffer.Length);
            if (length > MaxDocumentBytes)
            {
                error = "The game settings are too large.";
                return false;
            }

            return TryParse(new string(buffer, 0, length), out settings, out error);
        }
        catch (IOException exception)
        {
            error = "The game settings cannot be read: " + exception.Message;
            return false;
        }
    }

    /// <summary>Like <see cref="TryParse"/>, but throws <see cref="FormatException"/> with the reason.</summary>
    public static VehicleKeySettings Parse(string? json) =>
        TryParse(json, out var settings, out var error) ? settings : throw new FormatException(error);

    /// <summary>Like <see cref="TryLoad"/>, but throws <see cref="FormatException"/> with the reason.</summary>
    public static VehicleKeySettings Load(Stream stream) =>
        TryLoad(stream, out var settings, out var error) ? settings : throw new FormatException(error);

    private static bool TryRead(JsonElement root, [NotNullWhen(true)] out VehicleKeySettings? settings, out string error)
    {
        settings = null;
        // TryGetProperty throws on anything but an object, so an array or number at the root must
        // be turned away first.
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "The game settings are not a JSON object.";
            return false;
        }

        if (!root.TryGetProperty(VehicleKeyMember, out var member) || member.ValueKind != JsonValueKind.String)
        {
            error = $"The game settings have no text member \"{VehicleKeyMember}\".";
            return false;
        }

        var key = member.GetString();
        // The check sets error on either outcome, so a refused key carries its own reason while
        // settings stays null.
        if (!Encryption.IsValidKey(key, out error))
        {
            return false;
        }

        settings = new VehicleKeySettings(key!);
        return true;
    }
}
