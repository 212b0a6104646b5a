/*
 * Turns vehicle records into compact JSON and back, with an encrypted text form layered on top.
 * Writing runs from ToVehicleText through Serialize to Write; reading runs from ParseVehicleText
 * through Parse to Read, and the JSON converter enters at Write and Read directly. Bad input is
 * reported in a VehicleParseResult at two levels: a record of the wrong shape fails the whole
 * read, while a bad block, property or custom control is left out and adds a warning to a list
 * passed down through the readers. No state is kept between calls.
 */
using System.Buffers;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// The JSON form of <see cref="VehicleData"/>: written compact with members in their fixed order;
/// read in any member order and any number form, without ever throwing on bad input.
/// </summary>
public static class VehicleJson
{
    /// <summary>
    /// Shared by the record, its blocks and its custom controls, in writing and in reading, so a
    /// change here alters all of them and leaves the member unread in texts saved before. Names are
    /// matched with exact case: "Name" counts as an unknown member.
    /// </summary>
    private const string NameMember = "name";
    private const string GameVersionMember = "gameVersion";
    private const string DateTimeMember = "dateTime";
    private const string BlocksMember = "vehicleBlocksData";
    private const string CustomControlsMember = "vehicleCustomControlsData";
    private const string PositionMember = "position";
    private const string RotationMember = "rotation";
    private const string PropertiesMember = "properties";
    private const string TypeMember = "type";

    /// <summary>
    /// Applies to Parse only; Read takes a value parsed under its caller's options. A written
    /// record nests four levels (record, block array, block, position or properties), so the depth
    /// limit is met only by foreign content, which then fails as malformed JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 64,
    };

    /// <summary>The compact JSON text of the record.</summary>
    public static string Serialize(VehicleData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffer = new ArrayBufferWriter<byte>();
        // The writer holds bytes back until it is flushed, and disposing it does that; the buffer
        // must therefore be read only after this block ends.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            Write(writer, data);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The vehicle text: the encrypted JSON of the record.</summary>
    public static string ToVehicleText(VehicleData data, Encryption encryption)
    {
        ArgumentNullException.ThrowIfNull(encryption);
        return encryption.Encrypt(Serialize(data));
    }

    /// <summary>
    /// The order of the calls below fixes the member order of the output. The caller owns the
    /// writer and must flush it. A block with a non-finite number throws midway, with the record's
    /// object still open, so the output so far is unusable.
    /// </summary>
    public static void Write(Utf8JsonWriter writer, VehicleData data)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(data);

        writer.WriteStartObject();
        // Null texts are written as empty ones, so these members are always JSON strings.
        writer.WriteString(NameMember, data.Name ?? "");
        writer.WriteString(GameVersionMember, data.GameVersion ?? "");
        writer.WriteString(DateTimeMember, data.DateTime ?? "");

        writer.WriteStartArray(BlocksMember);
        foreach (var block in data.VehicleBlocksData)
        {
            WriteBlock(writer, block);
        }

        writer.WriteEndArray();

        writer.WriteStartArray(CustomControlsMember);
        foreach (var control in data.VehicleCustomControlsData)
        {
            writer.WriteStartObject();
            writer.WriteString(NameMember, control.Name ?? "");
            writer.WriteString(TypeMember, control.Type ?? "");
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>Decrypts a vehicle text and reads the record from it.</summary>
    public static VehicleParseResult ParseVehicleText(string? vehicleText, Encryption encryption)
    {
        ArgumentNullException.ThrowIfNull(encryption);
        var json = encryption.Decrypt(vehicleText);
        // Decrypt signals failure by an empty text instead of an exception, so length zero is the
        // test. A null or empty vehicle text ends here too.
        return json.Length == 0
            ? VehicleParseResult.Failed(VehicleParseError.Undecryptable, "The vehicle text cannot be decrypted.")
            : Parse(json);
    }

    /// <summary>Reads a record from plain JSON text.</summary>
    public static VehicleParseResult Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
        {
            return VehicleParseResult.Failed(VehicleParseError.MalformedJson, "The vehicle JSON is empty.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException exception)
        {
            return VehicleParseResult.Failed(VehicleParseError.MalformedJson, "The vehicle JSON is malformed: " + exception.Message);
        }

        // The elements read from the document are valid only until it is disposed. The record
        // holds its own strings and numbers by then, so the result may outlive the document.
        using (document)
        {
            return Read(document.RootElement);
        }
    }

    /// <summary>Reads a record from a parsed JSON value.</summary>
    public static VehicleParseResult Read(JsonElement root)
    {
        try
        {
            // One unreadable escape anywhere a text or member name is read, even inside a single
            // block, fails the whole record, and the warnings gathered so far are lost with it.
            return ReadRecord(root);
        }
        catch (InvalidOperationException)
        {
            // The document parser lets escapes such as a lone "\uD800" through; reading them as text fails.
            return VehicleParseResult.Failed(VehicleParseError.MalformedRecord, "The vehicle JSON holds a text that is not valid Unicode.");
        }
    }

    /// <summary>
    /// Collects the members first and reads the two arrays afterwards, so block warnings come
    /// before control warnings whatever the member order.
    /// </summary>
    private static VehicleParseResult ReadRecord(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return VehicleParseResult.Failed(VehicleParseError.MalformedRecord, "The vehicle record is not a JSON object.");
        }

        var data = new VehicleData();
        var warnings = new List<string>();
        JsonElement? blocks = null;
        JsonElement? controls = null;

        // A member given twice counts by its last occurrence, as a plain JSON reader would do.
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case NameMember:
                case GameVersionMember:
                case DateTimeMember:
                    // Texts are checked as they are met, so a number here fails the read at once
                    // even if a later duplicate is a text. The arrays are checked after the loop,
                    // where only the last occurrence remains.
                    if (!TryReadText(member.Value, out var text))
                    {
                        return VehicleParseResult.Failed(VehicleParseError.MalformedRecord, $"Member \"{member.Name}\" is not a text.");
                    }

                    SetText(data, member.Name, text);
                    break;
                case BlocksMember:
                    blocks = member.Value;
                    break;
                case CustomControlsMember:
                    controls = member.Value;
                    break;
                default:
                    break;
            }
        }

        if (!IsArrayOrAbsent(blocks))
        {
            return VehicleParseResult.Failed(VehicleParseError.MalformedRecord, $"Member \"{BlocksMember}\" is not an array.");
        }

        if (!IsArrayOrAbsent(controls))
        {
            return VehicleParseResult.Failed(VehicleParseError.MalformedRecord, $"Member \"{CustomControlsMember}\" is not an array.");
        }

        // Skips both a missing member and a JSON null, which IsArrayOrAbsent lets through.
        if (blocks is { ValueKind: JsonValueKind.Array } blockArray)
        {
            foreach (var element in blockArray.EnumerateArray())
            {
                if (TryReadBlock(element, warnings) is { } block)
                {
                    data.VehicleBlocksData.Add(block);
                }
            }
        }

        if (controls is { ValueKind: JsonValueKind.Array } controlArray)
        {
            foreach (var element in controlArray.EnumerateArray())
            {
                if (TryReadCustomControl(element, warnings) is { } control)
                {
                    data.VehicleCustomControlsData.Add(control);
                }
            }
        }

        // Counts the blocks that were kept, not those in the array: two blocks that both lack a
        // position give NoBlocks with two warnings, which tell the caller why nothing was left.
        return data.VehicleBlocksData.Count == 0
            ? VehicleParseResult.Failed(VehicleParseError.NoBlocks, "The vehicle has no blocks.", warnings)
            : VehicleParseResult.Succeeded(data, warnings);
    }

    private static void WriteBlock(Utf8JsonWriter writer, VehicleBlockData block)
    {
        var position = block.Position;
        // JSON has no form for NaN or infinity. Testing before the block's object is opened lets
        // the exception name the block.
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(block.Rotation))
        {
            throw new ArgumentException($"Block {block.Name} has a position or rotation that is not a finite number.", nameof(block));
        }

        writer.WriteStartObject();
        writer.WriteString(NameMember, block.Name ?? "");
        writer.WriteStartArray(PositionMember);
        writer.WriteNumberValue(position.X);
        writer.WriteNumberValue(position.Y);
        writer.WriteEndArray();
        writer.WriteNumber(RotationMember, block.Rotation);
        writer.WriteStartObject(PropertiesMember);
        foreach (var (key, value) in block.Properties)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }

        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, VehiclePropertyValue value)
    {
        switch (value.Kind)
        {
            case VehiclePropertyKind.Boolean:
                value.TryGetBoolean(out var flag);
                writer.WriteBooleanValue(flag);
                break;
            case VehiclePropertyKind.Number:
                // Written from its text, not through a float or double, so no digits are rounded
                // here. WriteRawValue by default also checks that the text is valid JSON.
                writer.WriteRawValue(value.NumberText);
                break;
            default:
                value.TryGetString(out var text);
                writer.WriteStringValue(text);
                break;
        }
    }

    /// <summary>
    /// Returns null, after adding one warning, when the block cannot be used; the caller then goes
    /// on with the next one.
    /// </summary>
    private static VehicleBlockData? TryReadBlock(JsonElement element, List<string> warnings)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            warnings.Add(VehicleWarnings.UnableToLoadBlock(""));
            return null;
        }

        string? name = null;
        Vector2? position = null;
        var rotation = 0f;
        // Starts as true so that a missing rotation means 0 degrees, while one that is present but
        // unusable, such as "90" in quotes, drops the block.
        var rotationValid = true;
        JsonElement? properties = null;
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case NameMember:
                    name = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                    break;
                case PositionMember:
                    position = TryReadPosition(member.Value);
                    break;
                case RotationMember:
                    rotationValid = TryReadSingle(member.Value, out rotation);
                    break;
                case PropertiesMember:
                    properties = member.Value;
                    break;
                default:
                    break;
            }
        }

        if (name is null || position is null || !rotationValid)
        {
            warnings.Add(VehicleWarnings.UnableToLoadBlock(name));
            return null;
        }

        var block = new VehicleBlockData { Name = name, Position = position.Value, Rotation = rotation };
        // Read only after the loop because the warnings need the block's name, which may come
        // after the properties in the JSON.
        if (properties is { } values)
        {
            ReadProperties(values, block, warnings);
        }

        return block;
    }

    private static void ReadProperties(JsonElement values, VehicleBlockData block, List<string> warnings)
    {
        // A null counts as no properties and gives no warning.
        if (values.ValueKind == JsonValueKind.Null)
        {
            return;
        }

        if (values.ValueKind != JsonValueKind.Object)
        {
            warnings.Add(VehicleWarnings.UnableToLoadProperties(block.Name, $"Member \"{PropertiesMember}\" is not an object."));
            return;
        }

        foreach (var member in values.EnumerateObject())
        {
            // Null, arrays and objects fall to the last arm; only that property is skipped, and
            // the block keeps its others. Numbers are passed on as raw text to avoid a conversion
            // here.
            VehiclePropertyValue? value = member.Value.ValueKind switch
            {
                JsonValueKind.String => VehiclePropertyValue.FromString(member.Value.GetString()!),
                JsonValueKind.True => VehiclePropertyValue.FromBoolean(true),
                JsonValueKind.False => VehiclePropertyValue.FromBoolean(false),
                JsonValueKind.Number => VehiclePropertyValue.FromJsonNumber(member.Value.GetRawText()),
                _ => null,
            };
            if (value is null)
            {
                warnings.Add(VehicleWarnings.UnableToLoadProperties(block.Name, $"Property \"{member.Name}\" is not a text, boolean or number."));
                continue;
            }

            block.Properties.Set(member.Name, value.Value);
        }
    }

    private static VehicleCustomControlData? TryReadCustomControl(JsonElement element, List<string> warnings)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            warnings.Add(VehicleWarnings.UnableToLoadCustomControl("", ""));
            return null;
        }

        string? name = null;
        string? type = null;
        var typeText = "";
        foreach (var member in element.EnumerateObject())
        {
            switch (member.Name)
            {
                case NameMember:
                    name = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                    break;
                case TypeMember:
                    type = member.Value.ValueKind == JsonValueKind.String ? member.Value.GetString() : null;
                    // Kept for the warning alone: a type of 3 is reported as "3", although type
                    // itself is null and so never matches a known type.
                    typeText = type ?? member.Value.GetRawText();
                    break;
                default:
                    break;
            }
        }

        // Types match by exact case, so "Push" is refused. A known type is never null, which the
        // construction below relies on.
        if (name is null || !VehicleCustomControlData.IsKnownType(type))
        {
            warnings.Add(VehicleWarnings.UnableToLoadCustomControl(name, typeText));
            return null;
        }

        return new VehicleCustomControlData { Name = name, Type = type! };
    }

    /// <summary>
    /// Needs exactly two usable numbers: [1, 2, 3] and [1, "2"] both give null, which drops the
    /// block.
    /// </summary>
    private static Vector2? TryReadPosition(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 2)
        {
            return null;
        }

        return TryReadSingle(element[0], out var x) && TryReadSingle(element[1], out var y)
            ? new Vector2(x, y)
            : null;
    }

    private static bool TryReadSingle(JsonElement element, out float value)
    {
        value = 0;
        // Parsed as a double first, then narrowed. 1e39 is a finite double but becomes infinity as
        // a float, so the result is tested again below. On false the value may be that infinity
        // and must not be used.
        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            return false;
        }

        value = (float)number;
        return float.IsFinite(value);
    }

    /// <summary>
    /// Null is accepted and gives the empty text; numbers, booleans, arrays and objects give false.
    /// </summary>
    private static bool TryReadText(JsonElement element, out string text)
    {
        text = element.ValueKind == JsonValueKind.String ? element.GetString()! : "";
        return element.ValueKind is JsonValueKind.String or JsonValueKind.Null;
    }

    private static bool IsArrayOrAbsent(JsonElement? element) =>
        element is null || element.Value.ValueKind is JsonValueKind.Array or JsonValueKind.Null;

    private static void SetText(VehicleData data, string member, string text)
    {
        switch (member)
        {
            case NameMember:
                data.Name = text;
                break;
            case GameVersionMember:
                data.GameVersion = text;
                break;
            // Stands for the date and time, the only other member ReadRecord passes here. A
            // further text member needs its own case, or it would overwrite DateTime.
            default:
                data.DateTime = text;
                break;
        }
    }
}
