using System.Text.Json;
using Korvalin.Engine.Objects;

namespace Korvalin.Game.Services;

/// <summary>
/// The realm's value-changing operations as the game asks them of the backend: each is one request with an id of
/// its own, sent again with the same id when no answer came (the backend applies it once), under the loading
/// overlay. The backend's answer is what the credits, inventory and storage controllers then show; a refusal or a
/// failure changes nothing here and says why.
/// </summary>
public sealed class CloudEconomy
{
    public const int Attempts = 3;

    /// <summary>The most one trade or move may take; the backend refuses more.</summary>
    public const int MaxQuantity = 100_000;
    public const string NoServiceText = "The economy service is not running, so nothing was changed.";
    public const string NoAnswerText = "The economy service did not answer. Try again.";

    private readonly Host _host;
    private readonly ServicesManager _services;

    public CloudEconomy(Host host, ServicesManager services)
    {
        _host = host;
        _services = services;
    }

    /// <summary>The last launch the backend cleared.</summary>
    public LaunchClearance? Clearance { get; private set; }

    public Task<EconomyResult> Buy(string station, string? item, string? block, int quantity) =>
        Run("buy", w =>
        {
            w.WriteString("station", station);
            if (item is not null) w.WriteString("item", item);
            if (block is not null) w.WriteString("block", block);
            w.WriteNumber("quantity", quantity);
        });

    public Task<EconomyResult> Sell(string station, string item, int quantity) =>
        Run("sell", w =>
        {
            w.WriteString("station", station);
            w.WriteString("item", item);
            w.WriteNumber("quantity", quantity);
        });

    /// <summary>Moves goods between the vehicle storage and the station storage; into the vehicle, the saved vehicle's capacity applies.</summary>
    public Task<EconomyResult> Move(string station, string item, int quantity, bool toStation, string? vehicleKey) =>
        Run("move", w =>
        {
            w.WriteString("station", station);
            w.WriteString("item", item);
            w.WriteNumber("quantity", quantity);
            w.WriteString("to", toStation ? "station" : "vehicle");
            if (!toStation && vehicleKey is { Length: > 0 }) w.WriteString("vehicleKey", vehicleKey);
        });

    public Task<EconomyResult> Discard(string station, string item, int quantity, bool fromVehicle) =>
        Run("discard", w =>
        {
            w.WriteString("station", station);
            w.WriteString("item", item);
            w.WriteNumber("quantity", quantity);
            w.WriteString("from", fromVehicle ? "vehicle" : "station");
        });

    /// <summary>Docks at the station; the flying vehicle's cargo (when given) becomes the vehicle storage as far as the backend accounts for it.</summary>
    public Task<EconomyResult> Dock(string station, OrderedDictionary<string, int>? cargo) =>
        Run("dock", w =>
        {
            w.WriteString("station", station);
            if (cargo is not null) WriteRacks(w, "cargo", cargo);
        });

    /// <summary>Reports the flying vehicle's cargo before it jumps.</summary>
    public Task<EconomyResult> Deposit(OrderedDictionary<string, int> cargo) => Run("deposit", w => WriteRacks(w, "cargo", cargo));

    /// <summary>Asks to launch the vehicle: the backend checks its blocks and the cargo it would carry, and answers with a ticket.</summary>
    public async Task<EconomyResult> Launch(string station, string vehicleKey, bool moveCargo, bool arrival)
    {
        var result = await Run("launch", w =>
        {
            w.WriteString("station", station);
            w.WriteString("vehicleKey", vehicleKey);
            if (moveCargo) w.WriteBoolean("moveCargo", true);
            if (arrival) w.WriteBoolean("arrival", true);
        });
        if (result.Done) Clearance = new LaunchClearance(vehicleKey, result.Ticket, result.VehicleStorage ?? [], _host.Clock.UnscaledTime);
        return result;
    }

    /// <summary>Crafts at the station's factory by the station's recipe for that item or block; the backend takes the parts it needs.</summary>
    public Task<EconomyResult> Craft(string station, string? item, string? block, int quantity) =>
        Run("craft", w =>
        {
            w.WriteString("station", station);
            if (item is not null) w.WriteString("item", item);
            if (block is not null) w.WriteString("block", block);
            w.WriteNumber("quantity", quantity);
        });

    public Task<EconomyResult> Lost() => Run("lost", _ => { });

    public Task<EconomyResult> Reset() => Run("reset", _ => { });

    /// <summary>The ticket for a vehicle key, when the backend cleared exactly that vehicle.</summary>
    public string? TicketFor(string vehicleKey) => Clearance is { } clearance && clearance.VehicleKey == vehicleKey ? clearance.Ticket : null;

    /// <summary>A clearance for this vehicle from just now, so a launch right after the check needs no second one.</summary>
    public LaunchClearance? FreshClearance(string vehicleKey) =>
        Clearance is { } clearance && clearance.VehicleKey == vehicleKey && _host.Clock.UnscaledTime - clearance.IssuedAt <= LaunchClearance.FreshSeconds ? clearance : null;

    public void ForgetClearance() => Clearance = null;

    private async Task<EconomyResult> Run(string operation, Action<Utf8JsonWriter> write)
    {
        var body = Body(Guid.NewGuid().ToString("N"), write);
        _services.OpenLoading();
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    var reply = await _services.Backend.RealmAsync(operation, body);
                    var result = Read(reply);
                    Apply(result);
                    return result;
                }
                catch (CloudRequestException e) when (e.IsRefusal)
                {
                    _host.Log.Warning(ServicesManager.LogPrefix + "The backend refused " + operation + ": " + (e.Reason ?? e.Message));
                    return EconomyResult.Failed(e.Reason ?? "The economy service refused this.", refused: true, code: e.Code ?? "");
                }
                catch (CloudRequestException e) when (attempt < Attempts && e.Status == 0)
                {
                    // No answer: the same request again, which the backend applies at most once.
                    _host.Log.Warning(ServicesManager.LogPrefix + operation + " got no answer (" + e.Message + "); asking again.");
                }
                catch (CloudRequestException e)
                {
                    _host.Log.Warning(ServicesManager.LogPrefix + operation + " failed: " + e.Message);
                    return EconomyResult.Failed(e.Status == 0 ? NoAnswerText : "The economy service failed (" + e.Status + "). Try again.");
                }
                catch (FormatException e)
                {
                    _host.Log.Warning(ServicesManager.LogPrefix + "The answer to " + operation + " is unreadable: " + e.Message);
                    return EconomyResult.Failed("The economy service's answer was unreadable.");
                }
            }
        }
        finally
        {
            _services.CloseLoading();
        }
    }

    /// <summary>Shows what the backend decided: every controller takes the part of the answer that is its own.</summary>
    private void Apply(EconomyResult result)
    {
        if (result.Credits is { } credits) _host.Get<CurrencyManager>()?.ShowCredits(credits);
        if (result.Inventory is { } inventory) _host.Get<InventoryManager>()?.ShowStored(inventory);
        var storage = _host.Get<StorageManager>();
        if (result.VehicleStorage is { } vehicle) storage?.ShowVehicleStorage(vehicle);
        if (result.StationStorage is { } station) storage?.ShowStationStorage(station);
    }

    private static string Body(string requestId, Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("requestId", requestId);
            write(writer);
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteRacks(Utf8JsonWriter writer, string name, OrderedDictionary<string, int> racks)
    {
        writer.WriteStartObject(name);
        foreach (var (item, amount) in racks) writer.WriteNumber(item, Math.Max(0, amount));
        writer.WriteEndObject();
    }

    private static EconomyResult Read(string reply)
    {
        try
        {
            using var document = JsonDocument.Parse(reply);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the answer is not an object");
            return new EconomyResult
            {
                Done = true,
                Credits = root.TryGetProperty("credits", out var credits) && credits.TryGetInt64(out var c) ? (int)Math.Clamp(c, 0, int.MaxValue) : null,
                Inventory = Racks(root, "inventory"),
                VehicleStorage = Racks(root, "vehicleStorage"),
                StationStorage = Racks(root, "stationStorage"),
                Dropped = Racks(root, "dropped"),
                Cost = root.TryGetProperty("cost", out var cost) && cost.TryGetInt64(out var spent) ? spent : null,
                Paid = root.TryGetProperty("paid", out var paid) && paid.TryGetInt64(out var earned) ? earned : null,
                Ticket = root.TryGetProperty("ticket", out var ticket) && ticket.ValueKind == JsonValueKind.String ? ticket.GetString() : null,
            };
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }

    private static OrderedDictionary<string, int>? Racks(JsonElement root, string member) =>
        root.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.Object ? Extensions.ReadDocument(value.GetRawText()) : null;
}
