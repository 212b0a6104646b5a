/*
 * Exercises the room server through real client connections: announcements, relaying, vehicle
 * replay, chat, admission, closing, kicks and sleep. Most scenarios join clients through the
 * fixture, send messages and read back what each one received. Waiting for a message proves that
 * it arrived; to prove that one did not, a test first calls Barrier, whose chat echo marks a point
 * in the ordered stream, and then checks that nothing is there. Server counters and log lines
 * cover what clients can't see.
 */
using System.Numerics;
using Korvalin.Protocol;
using Korvalin.Server.Game;

namespace Korvalin.Integration.Tests.Server;

public class GameServerTests
{
    /// <summary>
    /// Holds one segment and one input channel, enough to show that a relayed state keeps its
    /// contents.
    /// </summary>
    private static readonly VehicleState State = new([new SegmentPose(new Vector2(3f, 4f), 90f)], [new InputChannelState("Up", true)]);

    [Fact]
    public void Three_players_are_announced_to_each_other_with_their_connection_ids()
    {
        using var fixture = new GameServerFixture();

        var (a, b, c) = Three(fixture);

        // The two overloads differ by argument count: Announced(b, c) builds the expected set from
        // the clients' own ids and names, while Announced(a) reads what a was told. Sets are
        // compared, so the order of announcements doesn't matter.
        Assert.Equal(Announced(b, c), Announced(a));
        Assert.Equal(Announced(a, c), Announced(b));
        Assert.Equal(Announced(a, b), Announced(c));
        Assert.Equal(3, fixture.Server.PlayerCount);
    }

    [Fact]
    public void Relayed_messages_carry_the_sender_connection_id_and_never_return_to_the_sender()
    {
        using var fixture = new GameServerFixture();
        var (a, b, c) = Three(fixture);

        a.Send(ClientMessages.SyncBlock(12, true));
        a.Send(ClientMessages.FireWeapon(2));
        a.Send(ClientMessages.DestroyBlock(7));
        a.Send(ClientMessages.SyncVehicle(State));
        // Gives a one message it should receive, so the later checks on a tell its own messages
        // apart from another player's.
        b.Send(ClientMessages.DestroyBlock(9));

        foreach (var receiver in new[] { b, c })
        {
            Assert.Equal((a.ClientId, (ushort)12, true), ServerMessages.ReadSyncBlock(receiver.WaitFor(ServerToClientMessageId.SyncBlock)[0]));
            Assert.Equal((a.ClientId, (ushort)2), ServerMessages.ReadFireWeapon(receiver.WaitFor(ServerToClientMessageId.FireWeapon)[0]));
            var (syncId, state) = ServerMessages.ReadSyncVehicle(receiver.WaitFor(ServerToClientMessageId.SyncVehicle)[0]);
            Assert.Equal(a.ClientId, syncId);
            Assert.Equal(State.Segments, state.Segments);
        }

        // The two messages come from different senders, whose relative order is not fixed, so they
        // are compared as a set.
        var destroyedAtC = c.WaitFor(ServerToClientMessageId.DestroyBlock, 2).Select(ServerMessages.ReadDestroyBlock).ToHashSet();
        Assert.Equal([(a.ClientId, (ushort)7), (b.ClientId, (ushort)9)], destroyedAtC);

        // Reliable messages arrive in order, so once a's chat echo is back anything relayed to it would be too.
        Barrier(a);
        Assert.Empty(a.ReceivedOf(ServerToClientMessageId.SyncBlock));
        Assert.Empty(a.ReceivedOf(ServerToClientMessageId.FireWeapon));
        // c already holds b's message, so the server had handled it before a's barrier chat; a
        // must therefore have it by now, and without its own block 7 beside it.
        Assert.Equal([(b.ClientId, (ushort)9)], a.ReceivedOf(ServerToClientMessageId.DestroyBlock).Select(ServerMessages.ReadDestroyBlock));
    }

    [Fact]
    public void A_newcomer_hears_of_every_player_before_any_vehicle_and_gets_each_live_vehicle_once()
    {
        using var fixture = new GameServerFixture();
        var a = fixture.Join("Ada");
        var b = fixture.Join("Bo");
        a.WaitFor(ServerToClientMessageId.PlayerJoined);
        a.Send(ClientMessages.SpawnVehicle("vehicle of a"));
        b.Send(ClientMessages.SpawnVehicle("vehicle of b"));
        // Without the despawn, b's next spawn would be a second live vehicle and would not be
        // relayed.
        b.Send(ClientMessages.DespawnVehicle());
        b.Send(ClientMessages.SpawnVehicle("second vehicle of b"));
        // a sees both of b's spawns, which shows that the server has handled b's whole sequence
        // before the newcomer connects. Joining c earlier could show it a state from midway.
        a.WaitFor(ServerToClientMessageId.SpawnVehicle, 2);
        b.WaitFor(ServerToClientMessageId.SpawnVehicle);

        // Three spawns have happened by now, but only two vehicles are live, so c should be told
        // of two.
        var c = fixture.Join("Cy");
        c.WaitFor(ServerToClientMessageId.SpawnVehicle, 2);

        var order = c.Received.Select(m => (ServerToClientMessageId)m.Id!.Value).ToList();
        // The last announcement must come before the first vehicle, so a newcomer can already
        // match each vehicle's client id to a player.
        Assert.True(order.LastIndexOf(ServerToClientMessageId.PlayerJoined) < order.IndexOf(ServerToClientMessageId.SpawnVehicle));
        // Sorting by client id makes the comparison independent of replay order; it relies on a,
        // who joined first, having the lower id.
        Assert.Equal(
            [(a.ClientId, "vehicle of a"), (b.ClientId, "second vehicle of b")],
            c.ReceivedOf(ServerToClientMessageId.SpawnVehicle).Select(ServerMessages.ReadSpawnVehicle).OrderBy(v => v.ClientId));
    }

    [Fact]
    public void A_second_live_vehicle_and_an_invalid_vehicle_key_are_not_relayed()
    {
        using var fixture = new GameServerFixture(options: new GameServerOptions { VehicleKeyValidator = new VehicleKeySizeValidator(20) });
        var (a, b, _) = Three(fixture);

        // One character over the limit of 20, so this key is dropped and leaves a free to spawn
        // "first". The third spawn is dropped because "first" is still live, which makes two drops
        // in all.
        a.Send(ClientMessages.SpawnVehicle(new string('k', 21)));
        a.Send(ClientMessages.SpawnVehicle("first"));
        a.Send(ClientMessages.SpawnVehicle("second"));

        // a's marker travels behind its spawns, so once b sees it, anything relayed from them has
        // reached b and the drop count is final.
        Barrier(a, b);
        Assert.Equal([(a.ClientId, "first")], b.ReceivedOf(ServerToClientMessageId.SpawnVehicle).Select(ServerMessages.ReadSpawnVehicle));
        Assert.Equal(2, fixture.Server.DroppedMessages);
    }

    [Fact]
    public void Chat_reaches_everyone_including_the_sender_without_angle_brackets_and_capped()
    {
        using var fixture = new GameServerFixture(options: new GameServerOptions { MaxChatLength = 10 });
        var (a, b, c) = Three(fixture);

        // Removing the brackets leaves "bhi/b there, everyone", and its first ten characters are
        // "bhi/b ther". Cutting first would have kept only "bhi/b ", so the expected text also
        // fixes the order of the two steps.
        a.Send(ClientMessages.ChatMessage("<b>hi</b> there, everyone"));
        // Only a space is left once the brackets are gone, and such a message is not relayed.
        a.Send(ClientMessages.ChatMessage("<> <>"));

        foreach (var client in new[] { a, b, c })
        {
            Assert.Equal((a.ClientId, "bhi/b ther"), ServerMessages.ReadChatMessage(client.WaitFor(ServerToClientMessageId.ChatMessage)[0]));
        }

        Barrier(a);
        // The two are the capped message and the barrier's marker; a third would mean that the
        // blank message got through.
        Assert.Equal(2, a.ReceivedOf(ServerToClientMessageId.ChatMessage).Count);
    }

    [Fact]
    public void A_full_room_refuses_the_next_player()
    {
        // Room for two, so the owner and Bo fill it and the third connection meets the limit.
        using var fixture = new GameServerFixture(new WorldDefinition("Small", WorldKind.Room, 2, "Owner", GameServerFixture.OwnerToken));
        fixture.JoinOwner();
        fixture.Join("Bo");

        var third = fixture.Attempt("Cy");

        Assert.False(third.IsConnected);
        Assert.Equal("The room is full.", third.DisconnectReason);
    }

    /// <summary>
    /// Names are matched without regard to case, full-width forms or look-alike letters: some rows
    /// that read as "Bo" or "Owner" contain Cyrillic characters. The owner's name is reserved even
    /// while the owner is absent, and the token is accepted only together with that name.
    /// </summary>
    [Theory]
    [InlineData("Bo", null, "A player with that name is already in the room.")]
    [InlineData("bo", null, "A player with that name is already in the room.")]
    [InlineData("Во", null, "A player with that name is already in the room.")]
    [InlineData("Ｂｏ", null, "A player with that name is already in the room.")]
    [InlineData("Оwner", null, "That name belongs to the room's owner.")]
    [InlineData("ＯＷＮＥＲ", null, "That name belongs to the room's owner.")]
    [InlineData("Owner", null, "That name belongs to the room's owner.")]
    [InlineData("Owner", "guessed-token", "That name belongs to the room's owner.")]
    [InlineData("Cy", GameServerFixture.OwnerToken, "The room token does not belong to that name.")]
    [InlineData("two words", null, "Invalid user name.")]
    [InlineData("", null, "Invalid user name.")]
    public void A_connection_that_would_impersonate_or_break_the_name_rule_is_refused(string name, string? token, string reason)
    {
        using var fixture = new GameServerFixture();
        fixture.Join("Bo");

        var attempt = fixture.Attempt(name, token);

        Assert.False(attempt.IsConnected);
        Assert.Equal(reason, attempt.DisconnectReason);
        // Only the Bo who joined first is counted, so a refused attempt takes no place in the
        // room.
        Assert.Equal(1, fixture.Server.PlayerCount);
    }

    [Fact]
    public async Task Stop_from_anyone_but_the_owner_is_ignored_and_the_owner_stop_kicks_everyone_with_closed()
    {
        using var fixture = new GameServerFixture();
        var owner = fixture.JoinOwner();
        var b = fixture.Join("Bo");
        var c = fixture.Join("Cy");
        c.WaitFor(ServerToClientMessageId.PlayerJoined, 2);

        b.Send(ClientMessages.Stop());
        // The echo shows that the server has already processed b's stop, so the next check sees
        // its effect rather than a message still on its way.
        Barrier(b);
        Assert.False(fixture.Server.IsClosing);
        Assert.Empty(c.ReceivedOf(ServerToClientMessageId.Kick));

        owner.Send(ClientMessages.Stop());

        foreach (var client in new[] { owner, b, c })
        {
            // The kick carries the reason and has to arrive before the connection drops, so it is
            // read first and the disconnection awaited after it.
            var reason = ServerMessages.ReadKick(client.WaitFor(ServerToClientMessageId.Kick)[0]);
            Assert.Contains("closed", reason, StringComparison.OrdinalIgnoreCase);
            client.WaitUntil(() => client.IsDisconnected, $"{client.UserName} to be dropped");
        }

        // Bounded by the clients' timeout, so a server that never finishes closing fails the test
        // instead of hanging it.
        await fixture.Server.Stopped.WaitAsync(ScriptedClient.Timeout, TestContext.Current.CancellationToken);

        // Closing a room is routine: its players leave at the information level, not as kicks (only Bo's refused stop warned).
        foreach (var name in new[] { "Owner", "Bo", "Cy" })
        {
            Assert.Contains(fixture.Log.Lines, l => l.StartsWith($"Information: Disconnecting {name} (ID ", StringComparison.Ordinal) && l.Contains("closes", StringComparison.Ordinal));
        }

        Assert.DoesNotContain(fixture.Log.Lines, l => l.StartsWith("Warning: Kicking", StringComparison.Ordinal));
    }

    [Fact]
    public void A_client_killed_mid_room_is_reported_as_left_and_its_vehicle_is_not_replayed()
    {
        using var fixture = new GameServerFixture();
        var (a, b, c) = Three(fixture);
        c.Send(ClientMessages.SpawnVehicle("vehicle of c"));
        // Makes sure the vehicle was live on the server before c is killed; otherwise its absence
        // from d's replay would prove nothing.
        a.WaitFor(ServerToClientMessageId.SpawnVehicle);
        var cId = c.ClientId;

        // Under a starved machine the library may retry a handshake: the first connection of a player is then dropped
        // and its id reused by the retry, so notices from before the kill can carry c's id too. Only later ones count.
        var earlier = new[] { a, b }.Select(client => client.ReceivedOf(ServerNoticeId.ClientDisconnected).Count).ToArray();
        c.Kill();

        // Each remaining client is paired with its own count of earlier notices, since the two may
        // have received different numbers.
        foreach (var (client, skip) in new[] { a, b }.Zip(earlier))
        {
            // Collects ids across polls, and its length says how many new notices were read. With
            // skip 1 and one id collected, the next poll starts at the third notice.
            var gone = new List<ushort>();
            client.WaitUntil(
                () =>
                {
                    // Each notice is read once: reading moves through its payload.
                    foreach (var m in client.ReceivedOf(ServerNoticeId.ClientDisconnected).Skip(skip + gone.Count))
                        gone.Add(ServerNotices.ReadClientDisconnected(m));
                    return gone.Contains(cId);
                },
                "the disconnection notice of c");
        }

        // d joins only after both others were told that c had gone, so the server has already
        // removed c. It then hears of a and b, and its barrier closes the window in which a
        // replayed vehicle could arrive.
        var d = fixture.Join("Di");
        d.WaitFor(ServerToClientMessageId.PlayerJoined, 2);
        Barrier(d);
        Assert.Empty(d.ReceivedOf(ServerToClientMessageId.SpawnVehicle));
        Assert.Equal(3, fixture.Server.PlayerCount);
    }

    [Fact]
    public void A_client_that_floods_chat_is_limited_then_kicked_while_the_others_keep_talking()
    {
        // The chat limit lets three messages through at once and the violation allowance covers
        // twenty more, so 40 quick messages exceed both together and lead to a kick. The refill
        // rates are too low to matter during such a burst.
        using var fixture = new GameServerFixture(options: new GameServerOptions
        {
            ChatRate = new RateLimit(1, 3),
            ViolationAllowance = new RateLimit(0.1, 20),
            KickGrace = TimeSpan.FromMilliseconds(100),
        });
        var (a, b, _) = Three(fixture);

        for (var i = 0; i < 40; i++)
        {
            a.Send(ClientMessages.ChatMessage($"spam {i}"));
        }

        var kick = ServerMessages.ReadKick(a.WaitFor(ServerToClientMessageId.Kick)[0]);
        Assert.Equal("Too many invalid or excess messages.", kick);
        a.WaitUntil(() => a.IsDisconnected, "the flooder to be dropped");
        // The flooder is the owner here, so owning the room gives no exemption from the limit.
        Assert.Contains(fixture.Log.Lines, l => l.StartsWith("Warning: Kicking Owner (ID ", StringComparison.Ordinal));

        // b's message still gets through, which shows that one player's flood does not use up
        // another's chat budget.
        b.Send(ClientMessages.ChatMessage("still here"));
        b.WaitUntil(() => b.ReceivedOf(ServerToClientMessageId.ChatMessage).Any(m => ServerMessages.ReadChatMessage(m).Text == "still here"), "b's own chat");
        // Exactly the burst of three reached b. b's own echo came after them on the same ordered
        // stream, so the count can't still be growing.
        Assert.Equal(3, b.ReceivedOf(ServerToClientMessageId.ChatMessage).Count(m => ServerMessages.ReadChatMessage(m).ClientId == a.ClientId));
    }

    [Fact]
    public void An_empty_world_sleeps_wakes_for_a_connection_and_sleeps_again_once_everyone_left()
    {
        using var fixture = new GameServerFixture();
        Assert.False(fixture.Server.IsAwake);

        var a = fixture.Join("Ada");
        var b = fixture.Join("Bo");
        a.WaitFor(ServerToClientMessageId.PlayerJoined);
        Assert.True(fixture.Server.IsAwake);
        // A relayed message shows that the woken server really serves its players, beyond what the
        // IsAwake flag says.
        a.Send(ClientMessages.DestroyBlock(4));
        Assert.Equal((a.ClientId, (ushort)4), ServerMessages.ReadDestroyBlock(b.WaitFor(ServerToClientMessageId.DestroyBlock)[0]));

        a.Dispose();
        b.Dispose();
        // The condition looks only at the server; a, already disposed, just lends its waiting
        // loop. Each try ticks the server so that it can notice the departures and go to sleep.
        a.WaitUntil(
            () =>
            {
                fixture.Server.Tick();
                return !fixture.Server.IsAwake;
            },
            "the empty world to fall asleep");
        Assert.Equal(0, fixture.Server.PlayerCount);

        // Joining a sleeping server has to wake it again, and the chat echo confirms that messages
        // flow afterwards.
        var c = fixture.Join("Cy");
        Assert.True(fixture.Server.IsAwake);
        c.Send(ClientMessages.ChatMessage("awake"));
        Assert.Equal((c.ClientId, "awake"), ServerMessages.ReadChatMessage(c.WaitFor(ServerToClientMessageId.ChatMessage)[0]));
    }

    /// <summary>Sends a chat message and waits for its echo: every reliable message sent to the client before it has then arrived.</summary>
    internal static void Barrier(params ScriptedClient[] clients)
    {
        // Short enough to survive any chat cap a test sets.
        var marker = "#" + Guid.NewGuid().ToString("N")[..8];
        // Only the first client sends, and every client listed waits for that same marker.
        // Barrier(a, b) therefore vouches for what a sent to b, not for messages from other
        // senders. The random marker keeps an earlier barrier's echo from being mistaken for this
        // one.
        clients[0].Send(ClientMessages.ChatMessage(marker));
        foreach (var client in clients)
        {
            client.WaitUntil(() => client.ReceivedOf(ServerToClientMessageId.ChatMessage).Any(m => ServerMessages.ReadChatMessage(m).Text == marker), "the barrier echo");
        }
    }

    /// <summary>
    /// The first client is always the owner, so a has owner rights in the tests that use this.
    /// </summary>
    private static (ScriptedClient A, ScriptedClient B, ScriptedClient C) Three(GameServerFixture fixture)
    {
        var clients = fixture.JoinAll("Owner", "Bo", "Cy");
        return (clients[0], clients[1], clients[2]);
    }

    private static HashSet<(ushort, string)> Announced(params ScriptedClient[] clients) => [.. clients.Select(c => (c.ClientId, c.UserName))];

    private static HashSet<(ushort, string)> Announced(ScriptedClient receiver) =>
        [.. receiver.ReceivedOf(ServerToClientMessageId.PlayerJoined).Select(ServerMessages.ReadPlayerJoined)];
}
