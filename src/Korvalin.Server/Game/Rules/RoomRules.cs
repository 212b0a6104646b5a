/*
 * Judges each client message against a table with one row per message identifier, built once in
 * the constructor. Decide finds the row, reads the payload, spends the sender's rate budget, runs
 * the row's checks and lets its outcome build the verdict; the first step that fails ends in a
 * drop. The table stays as built, and what changes is the PlayerState passed in: its budgets, and
 * its live vehicle, which a spawn sets and a despawn clears. That state has no lock, so calls for
 * one player must not overlap.
 */
using Korvalin.Protocol;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Server.Game.Rules;

/// <summary>
/// The rules of a room or realm world as pure code: a player's state and a message in, a verdict out
/// (relay to whom, drop and why, or close the room). The server carries verdicts out; nothing here
/// touches the network, so the rules are tested as tables on a fake clock.
/// </summary>
internal sealed class RoomRules
{
    private readonly Dictionary<ushort, MessageRule> _rules;
    private readonly TimeProvider _time;

    public RoomRules(WorldDefinition world, GameServerOptions options, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        World = world;
        Options = options;
        _time = time ?? TimeProvider.System;
        // Runs the iterator to its end, so every row exists before the first message, and throws
        // if two rows share an identifier. The ushort key lets Decide look up the raw identifier
        // of a message without casting it to the enum.
        _rules = Table(world, options).ToDictionary(r => (ushort)r.Id);
    }

    public WorldDefinition World { get; }

    public GameServerOptions Options { get; }

    public IEnumerable<MessageRule> Rules => _rules.Values;

    /// <summary>
    /// Throws for an identifier without a row, where Decide answers with a drop.
    /// </summary>
    public MessageRule this[ClientToServerMessageId id] => _rules[(ushort)id];

    public Verdict Decide(PlayerState sender, Message message)
    {
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(message);
        if (message.Id is not { } id || !_rules.TryGetValue(id, out var rule))
        {
            return Verdict.Drop($"unknown message identifier {message.Id}", Verdict.Invalid);
        }

        object? payload;
        try
        {
            // Reading comes before the budget, so a malformed message costs no token. Only
            // MessageFormatException becomes a drop; other exceptions reach the caller.
            payload = rule.Read(message);
        }
        catch (MessageFormatException e)
        {
            return Verdict.Drop(e.Message, Verdict.Invalid);
        }

        // The token is spent before the checks run, so a message they refuse has still used up
        // budget.
        if (!sender.TryTake(rule.Limit, _time.GetTimestamp(), _time.TimestampFrequency))
        {
            return Verdict.Drop(rule.LimitReason, Verdict.RateLimited);
        }

        var checks = rule.Checks;
        // The first reason ends the loop, so a check may rely on the earlier ones having passed.
        // These drops take the default category, "not_allowed".
        for (var i = 0; i < checks.Count; i++)
        {
            if (checks[i](sender, payload) is { } reason)
            {
                return Verdict.Drop(reason);
            }
        }

        // Reached only when nothing refused the message, so an outcome can change the sender's
        // state without having to undo it.
        return rule.Outcome(sender, message, payload);
    }

    /// <summary>
    /// Unboxes the tuple made by the spawn row's reader; the payload of another row would fail the
    /// cast.
    /// </summary>
    private static (string VehicleKey, string? LaunchTicket) Spawned(object? payload) => ((string, string?))payload!;

    /// <summary>The table of every client message. Change a row to change how the room treats that message.</summary>
    private static IEnumerable<MessageRule> Table(WorldDefinition world, GameServerOptions options)
    {
        // The ticket check stands last, so Admit is not called for a spawn already refused for its
        // live vehicle or its key. It applies only in a realm with LaunchTickets set.
        yield return new MessageRule(
            ClientToServerMessageId.SpawnVehicle,
            m => ClientMessages.ReadSpawnVehicleWithTicket(m),
            Limit.Spawn,
            [
                (sender, _) => sender.Vehicle is not null ? "a second live vehicle" : null,
                (_, spawn) => options.VehicleKeyValidator.Check(Spawned(spawn).VehicleKey) is { } reason ? "an invalid vehicle: " + reason : null,
                (sender, spawn) => world.Kind == WorldKind.Realm && options.LaunchTickets?.Admit(sender, Spawned(spawn).LaunchTicket, Spawned(spawn).VehicleKey) is { } refusal
                    ? "a vehicle without a valid launch ticket (" + refusal + ")"
                    : null,
            ],
            (sender, message, spawn) =>
            {
                // A launch ticket is the sender's alone: the others get the vehicle only.
                var (key, ticket) = Spawned(spawn);
                // Without a ticket the received payload is relayed as it came; with one, the
                // message is rebuilt from the key alone. The stored message also marks the vehicle
                // as live for the spawn and despawn checks.
                sender.Vehicle = ticket is null
                    ? ServerMessages.Relay(ServerToClientMessageId.SpawnVehicle, sender.ClientId, message.Payload)
                    : ServerMessages.SpawnVehicle(sender.ClientId, key);
                return Verdict.RelayTo(Audience.Others, sender.Vehicle);
            })
        {
            RelayedId = ServerToClientMessageId.SpawnVehicle,
            LimitReason = "too many vehicle spawns",
        };

        // Shares the spawn budget: a spawn and its despawn together cost two tokens.
        yield return new MessageRule(
            ClientToServerMessageId.DespawnVehicle,
            m =>
            {
                ClientMessages.ReadDespawnVehicle(m);
                return null;
            },
            Limit.Spawn,
            [(sender, _) => sender.Vehicle is null ? "a despawn without a live vehicle" : null],
            (sender, _, _) =>
            {
                // Clearing this lets the player's next spawn pass its first check.
                sender.Vehicle = null;
                return Verdict.RelayTo(Audience.Others, ServerMessages.DespawnVehicle(sender.ClientId));
            })
        {
            RelayedId = ServerToClientMessageId.DespawnVehicle,
            LimitReason = "too many vehicle despawns",
        };

        yield return Relayed(ClientToServerMessageId.SyncVehicle, m => ClientMessages.ReadSyncVehicle(m), Limit.Sync, ServerToClientMessageId.SyncVehicle);
        yield return Relayed(
            ClientToServerMessageId.SyncMotion,
            m =>
            {
                // The most frequent message: checked as strictly as the full reader, but nothing is built of it.
                ClientMessages.CheckSyncMotion(m);
                return null;
            },
            Limit.Sync,
            ServerToClientMessageId.SyncMotion);
        // This row and the next three draw on one budget, so a burst of weapon fire can also hold
        // back block syncs.
        yield return Relayed(ClientToServerMessageId.VehicleChannels, m => ClientMessages.ReadVehicleChannels(m), Limit.BlockEvents, ServerToClientMessageId.VehicleChannels);
        yield return Relayed(ClientToServerMessageId.SyncBlock, m => ClientMessages.ReadSyncBlock(m), Limit.BlockEvents, ServerToClientMessageId.SyncBlock);
        yield return Relayed(ClientToServerMessageId.FireWeapon, m => ClientMessages.ReadFireWeapon(m), Limit.BlockEvents, ServerToClientMessageId.FireWeapon);
        yield return Relayed(ClientToServerMessageId.DestroyBlock, m => ClientMessages.ReadDestroyBlock(m), Limit.BlockEvents, ServerToClientMessageId.DestroyBlock);

        // The parsed asteroid travels in the verdict beside the message, because the rules keep no
        // asteroids themselves.
        yield return new MessageRule(
            ClientToServerMessageId.SpawnAsteroid,
            m => ClientMessages.ReadSpawnAsteroid(m),
            Limit.Asteroids,
            [],
            (_, message, asteroid) => Verdict.RelayTo(
                Audience.AsteroidAnswer,
                ServerMessages.Forward(ServerToClientMessageId.SpawnAsteroid, message.Payload),
                RoomEffect.UpsertAsteroid,
                asteroid: (AsteroidSpawn)asteroid!))
        {
            RelayedId = ServerToClientMessageId.SpawnAsteroid,
            LimitReason = "too many asteroid messages",
        };

        yield return new MessageRule(
            ClientToServerMessageId.SyncAsteroid,
            m => ClientMessages.ReadSyncAsteroid(m),
            Limit.Asteroids,
            [],
            (_, message, sync) => Verdict.RelayTo(
                Audience.Others,
                ServerMessages.Forward(ServerToClientMessageId.SyncAsteroid, message.Payload),
                RoomEffect.ApplyAsteroid,
                sync: (AsteroidSync)sync!))
        {
            RelayedId = ServerToClientMessageId.SyncAsteroid,
            LimitReason = "too many asteroid messages",
        };

        // Cleaning happens in the reader, so the check sees the cleaned text, and a message left
        // blank by it is dropped. What goes out is built from that text, not from the received
        // payload.
        yield return new MessageRule(
            ClientToServerMessageId.ChatMessage,
            m => CleanChat(ClientMessages.ReadChatMessage(m), options.MaxChatLength),
            Limit.Chat,
            [(_, text) => string.IsNullOrWhiteSpace((string)text!) ? "an empty chat message" : null],
            (sender, _, text) => Verdict.RelayTo(Audience.Everyone, ServerMessages.ChatMessage(sender.ClientId, (string)text!)))
        {
            RelayedId = ServerToClientMessageId.ChatMessage,
            LimitReason = "too many chat messages",
        };

        // Spends no budget, and in a realm even an owner is refused.
        yield return new MessageRule(
            ClientToServerMessageId.Stop,
            m =>
            {
                ClientMessages.ReadStop(m);
                return null;
            },
            Limit.None,
            [(sender, _) => world.Kind == WorldKind.Room && sender.IsOwner ? null : "a stop from someone who is not the room's owner"],
            (_, _, _) => Verdict.Close);
    }

    /// <summary>A message that goes to the other players as it came, behind the sender's id.</summary>
    private static MessageRule Relayed(ClientToServerMessageId id, PayloadReader read, Limit limit, ServerToClientMessageId relayed)
    {
        // One verdict serves every message of the row, which works because it holds only an
        // identifier and an audience. Nothing taken from a sender or payload may go into it.
        var verdict = Verdict.ForwardTo(Audience.Others, relayed);
        return new(id, read, limit, [], (_, _, _) => verdict)
        {
            RelayedId = relayed,
            LimitReason = $"too many {relayed} messages",
        };
    }

    /// <summary>Chat without markup, cut to the longest allowed without splitting a surrogate pair.</summary>
    private static string CleanChat(string text, int maxLength)
    {
        var clean = Utils.SafeString(text);
        if (clean.Length <= maxLength)
        {
            return clean;
        }

        // With maxLength 5 and a pair at indexes 4 and 5, clean[4] is the high half, so the cut
        // moves to 4 and the pair is left out whole. Needs a maxLength of at least 1.
        var cut = maxLength;
        if (char.IsHighSurrogate(clean[cut - 1]))
        {
            cut--;
        }

        return clean[..cut];
    }
}
