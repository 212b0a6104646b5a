using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvalin.Protocol.Vehicles;

/// <summary>
/// Lets the plain JSON serializer produce and read the exact vehicle form. Reading this way drops
/// the warnings; prefer <see cref="VehicleJson.Parse"/>, which reports them.
/// </summary>
public sealed class VehicleDataJsonConverter : JsonConverter<VehicleData>
{
    public override VehicleData Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var result = VehicleJson.Read(document.RootElement);
        return result.Success ? result.Data : throw new JsonException(result.ErrorMessage);
    }

    public override void Write(Utf8JsonWriter writer, VehicleData value, JsonSerializerOptions options) =>
        VehicleJson.Write(writer, value);
}
