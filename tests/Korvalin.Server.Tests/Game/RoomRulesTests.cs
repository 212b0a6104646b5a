/*
 * Exercises the verdicts that RoomRules.Decide gives on client messages: relay, drop with a
 * reason, or close the room. Tests build rules and a player through the Rules and Player helpers,
 * then pass messages through the Decide helper, which serialises and re-reads them so that the
 * rules see what would arrive over the network. Rules and player are kept for the length of a
 * test, because budgets and the live vehicle carry over from one decision to the next. Both take
 * their time from one fake clock, so a budget refills when a test advances it.
 */
using System.Numerics;
using Korvalin.Protocol;
using Korvalin.Server.Game;
using Korvalin.Server.Game.Rules;
using Microsoft.Extensions.Time.Testing;

namespace Korvalin.Server.Tests.Game;

public class RoomRulesTests
{
    /// <summary>
    /// The Player helper gives this id to its player, so it is the value expected at the head of
    /// messages relayed from that player.
    /// </summary>
    private const ushort SenderId = 7;

    private static readonly VehicleState State = new([new SegmentPose(new Vector2(1, 2), 90)], [new InputChannelState("Up", true)]);

    private static readonly VehicleMotion Motion = new(5, 40, 2, 2, 0, [new SegmentMotion(new Vector2(1, 2), 90, new Vector2(3, 0), 10), new SegmentMotion(new Vector2(2, 2), 0, Vector2.Zero, 0)], [true, false]);

    private static readonly AsteroidSpawn Asteroid = new(new Vector2(5, 6), 45, "Rock", new int[,] { { 1, 2 }, { 3, 4 } });

    /// <summary>
    /// Stands still until a test advances it. xUnit builds a new instance of the class for each
    /// test case, so no case inherits time that another has advanced.
    /// </summary>
    private readonly FakeTimeProvider _time = new();

    /// <summary>
    /// Each row pairs a message with the identifier it is relayed under and the audience it
    /// reaches. Chat is the one row that goes to Everyone, its sender included; the other rows go
    /// to Others.
    /// </summary>
    public static TheoryData<string, Message, ServerToClientMessageId, Audience> Relayed => new()
    {
        { "a vehicle", ClientMessages.SpawnVehicle("key"), ServerToClientMessageId.SpawnVehicle, Audience.Others },
        { "a vehicle state", ClientMessages.SyncVehicle(State), ServerToClientMessageId.SyncVehicle, Audience.Others },
        { "a motion", ClientMessages.SyncMotion(Motion), ServerToClientMessageId.SyncMotion, Audience.Others },
        { "a channel table", ClientMessages.VehicleChannels(new VehicleChannels(2, ["Up", "Fire"])), ServerToClientMessageId.VehicleChannels, Audience.Others },
        { "a block state", ClientMessages.SyncBlock(3, true), ServerToClientMessageId.SyncBlock, Audience.Others },
        { "a shot", ClientMessages.FireWeapon(1), ServerToClientMessageId.FireWeapon, Audience.Others },
        { "a destroyed block", ClientMessages.DestroyBlock(9), ServerToClientMessageId.DestroyBlock, Audience.Others },
        { "chat", ClientMessages.ChatMessage("hello"), ServerToClientMessageId.ChatMessage, Audience.Everyone },
    };

    /// <summary>
    /// Raw wire bytes, starting with the message identifier in two bytes, low byte first: [99, 0]
    /// is read as 99. A row with an empty reason matches any text, so it proves only that the
    /// message is dropped with some reason.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "an unknown identifier", [99, 0], "unknown message identifier 99" },
        { "a block state cut short", [3, 0, 1], "" },
        { "a stop with bytes left over", [9, 0, 1], "" },
        { "a vehicle state claiming 255 segments", [2, 0, 255, 1, 2, 3], "" },
        { "a motion part beyond its vehicle", [11, 0, 1, 0, 2, 0, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0, 0], "lies outside a vehicle" },
        { "a motion cut short", [11, 0, 1, 0, 2, 0, 1, 2, 0, 1], "" },
    };

    [Theory]
    [MemberData(nameof(Relayed))]
    public void A_well_formed_message_is_relayed_behind_the_sender_id(string what, Message message, ServerToClientMessageId relayed, Audience audience)
    {
        // Decide and RelayOf both get this re-read message rather than the one built by the client
        // factory, so the relay is made from received bytes.
        var received = Message.Read(message.Wire, message.SendMode);
        var verdict = Rules().Decide(Player(), received);

        Assert.True(verdict.Kind == VerdictKind.Relay, $"{what}: {verdict}");
        var relay = verdict.RelayOf(SenderId, received);
        Assert.Equal((ushort)relayed, relay.Id);
        Assert.Equal(ServerMessages.SendModeOf(relayed), relay.SendMode);
        Assert.Equal(audience, verdict.Audience);
        // The sender id has to be read first, since that moves the reader past it. What is left
        // must then equal the client's payload byte for byte, which shows that relaying adds the
        // id and changes nothing else.
        var back = Message.Read(relay.Wire, MessageSendMode.Reliable);
        Assert.Equal(SenderId, back.GetUShort());
        Assert.Equal(message.Payload.ToArray(), back.UnreadPayload.ToArray());
        // The rule table must name the same relayed identifier as the message that was actually
        // produced.
        Assert.Equal(Rules()[(ClientToServerMessageId)message.Id!.Value].RelayedId, relayed);
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_message_is_dropped_with_the_reader_reason(string what, byte[] wire, string reason)
    {
        // Bad input has to come back as a verdict: an exception thrown while reading these bytes
        // would fail the test.
        var verdict = Decide(Rules(), Player(), Message.Read(wire, MessageSendMode.Reliable));

        Assert.True(verdict.Kind == VerdictKind.Drop, what);
        Assert.False(string.IsNullOrEmpty(verdict.Reason));
        Assert.Contains(reason, verdict.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row repeats the default rate and burst of GameServerOptions for that message, so
    /// changing a default means changing its row too.
    /// </summary>
    [Theory]
    [InlineData(ClientToServerMessageId.SyncVehicle, 60, 120)]
    [InlineData(ClientToServerMessageId.SyncBlock, 300, 600)]
    [InlineData(ClientToServerMessageId.ChatMessage, 3, 8)]
    [InlineData(ClientToServerMessageId.SpawnAsteroid, 100, 3000)]
    public void A_budget_allows_its_burst_then_drops_until_time_refills_it(ClientToServerMessageId id, double perSecond, int burst)
    {
        var rules = Rules();
        var player = Player();

        // The clock does not move in this loop, so nothing refills and exactly the burst is
        // available. For chat that is 8 messages, and the ninth is refused below.
        for (var i = 0; i < burst; i++)
        {
            Assert.Equal(VerdictKind.Relay, Decide(rules, player, Sample(id)).Kind);
        }

        var refused = Decide(rules, player, Sample(id));
        Assert.Equal(VerdictKind.Drop, refused.Kind);
        Assert.Equal(rules[id].LimitReason, refused.Reason);

        // Waits just over the time one message takes to refill. Chat at 3 per second waits about
        // 0.337 seconds and gains 1.01 messages, enough for one but not two. The extra hundredth
        // keeps rounding from leaving it just short of one.
        _time.Advance(TimeSpan.FromSeconds(1.01 / perSecond));
        Assert.Equal(VerdictKind.Relay, Decide(rules, player, Sample(id)).Kind);
        Assert.Equal(VerdictKind.Drop, Decide(rules, player, Sample(id)).Kind);
    }

    [Fact]
    public void Messages_that_share_a_budget_spend_it_together()
    {
        // The rules and the player are each built from options, so both get the same small budget
        // of 2 messages, refilled at 1 per second.
        var rules = Rules(new GameServerOptions { BlockEventRate = new RateLimit(1, 2) });
        var player = Player(new GameServerOptions { BlockEventRate = new RateLimit(1, 2) });

        Assert.Equal(VerdictKind.Relay, Decide(rules, player, ClientMessages.SyncBlock(1, true)).Kind);
        Assert.Equal(VerdictKind.Relay, Decide(rules, player, ClientMessages.FireWeapon(1)).Kind);
        // The block state and the shot have used up the burst of 2, so the destroyed block is
        // refused although it is the first of its kind. The reason names the refused message, not
        // the shared budget.
        Assert.Equal("too many DestroyBlock messages", Decide(rules, player, ClientMessages.DestroyBlock(1)).Reason);
        // A vehicle state still passes, because it draws on a different budget.
        Assert.Equal(VerdictKind.Relay, Decide(rules, player, ClientMessages.SyncVehicle(State)).Kind);
    }

    /// <summary>
    /// A null reason means that the last step was accepted. In the first row the second spawn is
    /// refused but the first vehicle stays live, hence true.
    /// </summary>
    [Theory]
    [InlineData(new[] { "spawn", "spawn" }, "a second live vehicle", true)]
    [InlineData(new[] { "despawn" }, "a despawn without a live vehicle", false)]
    [InlineData(new[] { "spawn", "despawn", "despawn" }, "a despawn without a live vehicle", false)]
    [InlineData(new[] { "spawn", "despawn", "spawn" }, null, true)]
    public void A_player_has_at_most_one_live_vehicle(string[] steps, string? lastReason, bool live)
    {
        var rules = Rules();
        var player = Player();

        // Each row has at least one step, so this is assigned before it is read.
        Verdict last = null!;
        foreach (var step in steps)
        {
            last = Decide(rules, player, step == "spawn" ? ClientMessages.SpawnVehicle("key") : ClientMessages.DespawnVehicle());
        }

        Assert.Equal(lastReason, last.Reason);
        Assert.Equal(live, player.Vehicle is not null);
    }

    [Fact]
    public void The_live_vehicle_is_kept_in_its_relayed_form_and_despawn_is_the_sender_id_alone()
    {
        var rules = Rules();
        var player = Player();

        var spawn = Decide(rules, player, ClientMessages.SpawnVehicle("key"));
        // The player holds the very instance that is relayed, not an equal copy, so its bytes
        // already carry the sender id.
        Assert.Same(spawn.Relay, player.Vehicle);
        Assert.Equal((SenderId, "key"), ServerMessages.ReadSpawnVehicle(Message.Read(player.Vehicle!.Wire, MessageSendMode.Reliable)));

        var despawn = Decide(rules, player, ClientMessages.DespawnVehicle());
        Assert.Equal(SenderId, ServerMessages.ReadDespawnVehicle(Message.Read(despawn.Relay!.Wire, MessageSendMode.Reliable)));
        // Deciding on the despawn is enough to clear the vehicle; the test never sends the relay
        // anywhere.
        Assert.Null(player.Vehicle);
    }

    [Fact]
    public void A_vehicle_the_key_check_refuses_is_dropped_with_its_reason_and_leaves_no_live_vehicle()
    {
        // The limit of 3 is below the 8 characters of the key sent here. The same options go to
        // the rules and the player.
        var options = new GameServerOptions { VehicleKeyValidator = new VehicleKeySizeValidator(3) };
        var player = Player(options);

        var verdict = Decide(Rules(options), player, ClientMessages.SpawnVehicle("long key"));

        Assert.StartsWith("an invalid vehicle: ", verdict.Reason, StringComparison.Ordinal);
        // A refused spawn must not count as live, or the player's next valid spawn would be
        // dropped as a second vehicle.
        Assert.Null(player.Vehicle);
    }

    /// <summary>
    /// Closing needs both conditions: the sender owns the world and the world is a Room. An owner
    /// in a Realm is dropped just like a guest in a Room.
    /// </summary>
    [Theory]
    [InlineData(WorldKind.Room, true, VerdictKind.Close)]
    [InlineData(WorldKind.Room, false, VerdictKind.Drop)]
    [InlineData(WorldKind.Realm, true, VerdictKind.Drop)]
    public void Only_a_room_owner_closes_the_room(WorldKind kind, bool owner, VerdictKind expected)
    {
        // Built here because the Rules helper always makes a Room. The owner's name matches the
        // one that the Player helper gives an owner.
        var world = new WorldDefinition("Room", kind, 8, "Owner", "token");

        var verdict = Decide(new RoomRules(world, new GameServerOptions(), _time), Player(owner: owner), ClientMessages.Stop());

        Assert.Equal(expected, verdict.Kind);
    }

    /// <summary>
    /// Angle brackets are removed before the text is cut. The first row becomes "bhi/b there,
    /// everyone", and its first 10 characters are "bhi/b ther". "&lt;&gt; &lt;&gt;" leaves a single
    /// blank, which counts as empty.
    /// </summary>
    [Theory]
    [InlineData("<b>hi</b> there, everyone", "bhi/b ther")]
    [InlineData("short", "short")]
    [InlineData("<> <>", null)]
    [InlineData("   ", null)]
    public void Chat_loses_its_markup_is_cut_and_empty_chat_is_dropped(string text, string? relayed)
    {
        var verdict = Decide(Rules(new GameServerOptions { MaxChatLength = 10 }), Player(), ClientMessages.ChatMessage(text));

        if (relayed is null)
        {
            Assert.Equal("an empty chat message", verdict.Reason);
            return;
        }

        Assert.Equal((SenderId, relayed), ServerMessages.ReadChatMessage(Message.Read(verdict.Relay!.Wire, MessageSendMode.Reliable)));
    }

    [Fact]
    public void Asteroids_go_on_without_a_sender_id_and_carry_what_the_room_remembers()
    {
        var rules = Rules();

        var spawn = Decide(rules, Player(), ClientMessages.SpawnAsteroid(Asteroid));
        var sync = Decide(rules, Player(), ClientMessages.SyncAsteroid(new AsteroidSync(Asteroid.Position, new int[,] { { 0 } })));

        Assert.Equal((Audience.AsteroidAnswer, RoomEffect.UpsertAsteroid), (spawn.Audience, spawn.Effect));
        // The asteroid is read from the start of the payload. A sender id in front would shift the
        // fields, and the position would no longer match.
        Assert.Equal(Asteroid.Position, ServerMessages.ReadSpawnAsteroid(Message.Read(spawn.Relay!.Wire, MessageSendMode.Reliable)).Position);
        // The verdict also carries the decoded asteroid, and for a sync the decoded update, next
        // to the effect that says what to do with it.
        Assert.Equal("Rock", spawn.Asteroid!.Type);
        Assert.Equal((Audience.Others, RoomEffect.ApplyAsteroid), (sync.Audience, sync.Effect));
        Assert.Equal(Asteroid.Position, sync.AsteroidSync!.Position);
    }

    /// <summary>
    /// Both sides are sorted and compared whole, so a missing, extra or repeated row fails. A new
    /// client message identifier therefore needs a rule before this passes.
    /// </summary>
    [Fact]
    public void Every_client_message_has_a_row()
    {
        var rows = Rules().Rules.Select(r => r.Id).Order();

        Assert.Equal(Enum.GetValues<ClientToServerMessageId>().Order(), rows);
    }

    /// <summary>Decides on the message as the server receives it: read back from its bytes.</summary>
    private static Verdict Decide(RoomRules rules, PlayerState player, Message message) =>
        rules.Decide(player, Message.Read(message.Wire, message.SendMode));

    /// <summary>
    /// Gives one valid message for each identifier in the budget test. A new row there needs an arm
    /// here, or the test stops with the exception below.
    /// </summary>
    private static Message Sample(ClientToServerMessageId id) => id switch
    {
        ClientToServerMessageId.SyncVehicle => ClientMessages.SyncVehicle(State),
        ClientToServerMessageId.SyncBlock => ClientMessages.SyncBlock(1, false),
        ClientToServerMessageId.ChatMessage => ClientMessages.ChatMessage("hi"),
        ClientToServerMessageId.SpawnAsteroid => ClientMessages.SpawnAsteroid(Asteroid),
        _ => throw new ArgumentOutOfRangeException(nameof(id)),
    };

    /// <summary>
    /// Each call builds new rules, so a test that counts messages must hold on to one result
    /// instead of calling this again.
    /// </summary>
    private RoomRules Rules(GameServerOptions? options = null) =>
        new(new WorldDefinition("Room", WorldKind.Room, 8, "Owner", "token"), options ?? new GameServerOptions(), _time);

    /// <summary>
    /// The player starts at the fake clock's current timestamp, the same clock that the rules read.
    /// </summary>
    private PlayerState Player(GameServerOptions? options = null, bool owner = false) =>
        new(SenderId, owner ? "Owner" : "Bo", owner, options ?? new GameServerOptions(), _time.GetTimestamp());
}
