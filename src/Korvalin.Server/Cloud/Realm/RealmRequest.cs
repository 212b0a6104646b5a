/*
 * Turns the raw JSON body of a realm operation into a typed request, or into a reason that can be
 * shown to the client. Parse first rejects unknown members, then reads each known one through
 * Text, Flag or its own checks, and stops at the first problem in most cases. It checks shape
 * only: whether a station or item exists, or a field is needed, is not decided here. Callers must
 * look at the returned problem as well as the request, since both can be set.
 */
using System.Text.Json;

namespace Korvalin.Server.Cloud.Realm;

/// <summary>
/// The body of a realm operation, read strictly: a known member of the wrong kind, an unknown member, a fraction
/// or a negative quantity is refused with the reason, never guessed at.
/// </summary>
public sealed class RealmRequest
{
    public const int MinRequestIdLength = 8;
    public const int MaxRequestIdLength = 64;
    public const int MaxNameLength = 100;

    /// <summary>
    /// Names are matched case-sensitively. A new field must be listed here as well as read in
    /// Parse, or every request that carries it is refused as unknown.
    /// </summary>
    private static readonly HashSet<string> Members = new(StringComparer.Ordinal)
    {
        "requestId", "station", "item", "block", "quantity", "to", "from", "cargo", "vehicleKey", "moveCargo", "arrival",
    };

    /// <summary>
    /// Identifies the request across retries; Parse lets through only 8 to 64 ASCII letters,
    /// digits, '-' or '_'.
    /// </summary>
    public string RequestId { get; private init; } = "";

    public string? Station { get; private init; }

    public string? Item { get; private init; }

    public string? Block { get; private init; }

    /// <summary>
    /// Null when the member is absent, otherwise at least 1. There is no upper bound here.
    /// </summary>
    public long? Quantity { get; private init; }

    public string? To { get; private init; }

    public string? From { get; private init; }

    /// <summary>Cargo a pilot reports for the flying vehicle: item name → amount, unchecked except for shape.</summary>
    public IReadOnlyList<KeyValuePair<string, long>>? Cargo { get; private init; }

    public string? VehicleKey { get; private init; }

    /// <summary>
    /// False when the member is absent or null, so the two cannot be told apart from an explicit
    /// false.
    /// </summary>
    public bool MoveCargo { get; private init; }

    public bool Arrival { get; private init; }

    /// <summary>The request, or the reason it cannot be read.</summary>
    public static (RealmRequest? Request, string? Problem) Parse(byte[] body, int maxVehicleKeyLength)
    {
        ArgumentNullException.ThrowIfNull(body);
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "The body must be a JSON object.");
            foreach (var member in root.EnumerateObject())
            {
                if (!Members.Contains(member.Name)) return (null, $"Unknown field '{Clip(member.Name)}'.");
            }

            // Text returns null both for a missing id and for a bad one; only the latter sets a
            // problem, hence the fallback message.
            if (Text(root, "requestId", MaxRequestIdLength, out var problem) is not { } requestId)
            {
                return (null, problem ?? "A \"requestId\" is needed: a text the client chose for this request, to be sent again on a retry.");
            }

            // The upper length was already enforced by Text, so only the minimum and the
            // characters are left to check.
            if (requestId.Length < MinRequestIdLength || !requestId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            {
                return (null, $"The \"requestId\" must be {MinRequestIdLength} to {MaxRequestIdLength} letters, digits, '-' or '_'.");
            }

            var station = Text(root, "station", MaxNameLength, out problem);
            if (problem is not null) return (null, problem);
            var item = Text(root, "item", MaxNameLength, out problem);
            if (problem is not null) return (null, problem);
            var block = Text(root, "block", MaxNameLength, out problem);
            if (problem is not null) return (null, problem);
            var to = Text(root, "to", MaxNameLength, out problem);
            if (problem is not null) return (null, problem);
            var from = Text(root, "from", MaxNameLength, out problem);
            if (problem is not null) return (null, problem);
            var vehicleKey = Text(root, "vehicleKey", maxVehicleKeyLength, out problem);
            if (problem is not null) return (null, problem);

            long? quantity = null;
            if (root.TryGetProperty("quantity", out var q))
            {
                // The kind is tested first because TryGetInt64 throws on a value that is not a
                // number. It returns false for 2.5 or for a number beyond the range of long.
                // Unlike the text fields, an explicit null is refused.
                if (q.ValueKind != JsonValueKind.Number || !q.TryGetInt64(out var whole)) return (null, "The \"quantity\" must be a whole number.");
                if (whole < 1) return (null, "The \"quantity\" must be at least 1.");
                quantity = whole;
            }

            // Stays null when cargo is absent or null, while an empty object gives an empty list,
            // so "not reported" and "reported as nothing" remain distinct.
            List<KeyValuePair<string, long>>? cargo = null;
            if (root.TryGetProperty("cargo", out var c) && c.ValueKind != JsonValueKind.Null)
            {
                if (c.ValueKind != JsonValueKind.Object) return (null, "The \"cargo\" must be an object of item names and whole amounts.");
                cargo = [];
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var entry in c.EnumerateObject())
                {
                    // Zero is accepted here, unlike for the quantity.
                    if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt64(out var amount) || amount < 0)
                    {
                        return (null, $"The cargo amount of '{Clip(entry.Name)}' must be a whole number of at least 0.");
                    }

                    // Enumerating a JSON object yields repeated names one by one, so without this
                    // check the list could hold two amounts for one item.
                    if (!seen.Add(entry.Name)) return (null, $"The cargo names '{Clip(entry.Name)}' twice.");
                    cargo.Add(new(entry.Name, amount));
                }
            }

            // The flags are read while the request is being built, so a wrong flag gives back a
            // request together with a problem. RunAsync tests both for this reason.
            return (new RealmRequest
            {
                RequestId = requestId,
                Station = station,
                Item = item,
                Block = block,
                Quantity = quantity,
                To = to,
                From = from,
                Cargo = cargo,
                VehicleKey = vehicleKey,
                MoveCargo = Flag(root, "moveCargo", out var moveProblem),
                Arrival = Flag(root, "arrival", out var arrivalProblem),
            }, moveProblem ?? arrivalProblem);
        }
        catch (JsonException)
        {
            // An empty body ends up here too, as it is not valid JSON.
            return (null, "The body is not JSON.");
        }
    }

    /// <summary>
    /// Keeps client text in messages short: up to 40 characters stay whole, while 41 or more become
    /// the first 40 and "...".
    /// </summary>
    internal static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Null with no problem means absent or JSON null; null with a problem means the wrong kind or
    /// length. An empty string is a problem, not an absence, so callers must check the problem
    /// before using null as "not given".
    /// </summary>
    private static string? Text(JsonElement root, string member, int maxLength, out string? problem)
    {
        problem = null;
        if (!root.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String)
        {
            problem = $"The \"{member}\" must be a text.";
            return null;
        }

        var text = value.GetString()!;
        if (text.Length == 0 || text.Length > maxLength)
        {
            problem = $"The \"{member}\" must be 1 to {maxLength} characters long.";
            return null;
        }

        return text;
    }

    private static bool Flag(JsonElement root, string member, out string? problem)
    {
        problem = null;
        if (!root.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null) return false;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
        problem = $"The \"{member}\" must be true or false.";
        return false;
    }
}
