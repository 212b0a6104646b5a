/*
 * Feeds server messages into a client room and checks what becomes of players, vehicles, chat and
 * outgoing messages. Nearly every test makes its own RoomWorld, calls Connect, brings in remote
 * players with Join and passes further messages through Receive. The results are then read from
 * the room's players and vehicles, its recorded warnings or its sent messages. Reads and changes
 * of live game objects mostly go through room.World.Run. The order of calls matters, because
 * several tests depend on a message arriving before the join, vehicle or connection it belongs to.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Chat;
using Korvalin.Game.Presentation.Nametags;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Network;

public sealed class ClientHandleTests
{
    /// <summary>
    /// The key for id 5 arrives while no such player exists, so it has to wait. The join then uses
    /// it up and builds the vehicle. Two separate warnings mark the two halves: one when the key is
    /// stored, one when it is loaded.
    /// </summary>
    [Fact]
    public void A_spawn_before_the_join_is_cached_then_built_and_a_new_connection_forgets_it()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        var key = room.SimpleKey();

        room.Receive(ServerMessages.SpawnVehicle(5, key));
        room.Join(5, "Bo");
        Assert.NotNull(room.VehicleOf(5));
        // Only the end of the warning is compared, so text in front of it, such as which player it
        // concerns, does not matter here.
        Assert.Contains(room.Warnings, w => w.EndsWith(ClientHandle.CachedWarning, StringComparison.Ordinal));
        Assert.Contains(room.Warnings, w => w.EndsWith(ClientHandle.CachedLoadedWarning, StringComparison.Ordinal));

        // A key cached for id 6, then a new connection: a later player 6 must not get the old world's vehicle.
        room.Receive(ServerMessages.SpawnVehicle(6, key));
        room.Connect();
        room.Join(6, "Cy");
        Assert.NotNull(room.Player(6));
        // The player exists but has no vehicle, which shows that the second Connect emptied the
        // cache and not that the join itself failed.
        Assert.Null(room.VehicleOf(6));
    }

    [Fact]
    public void A_key_cached_for_a_player_that_left_is_dropped()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        room.Receive(ServerMessages.SpawnVehicle(5, room.SimpleKey()));
        // The leave is raised as a client event for an id that never joined. The cached key must
        // go even though there is no player to remove, or the next holder of id 5 would get a
        // stranger's vehicle.
        room.World.Run(() => room.Client.RaiseClientDisconnected(5));

        room.Join(5, "Newcomer");

        Assert.Null(room.VehicleOf(5));
    }

    [Fact]
    public void The_own_id_and_a_second_join_of_a_known_id_are_ignored()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        // LocalId already belongs to the player on this machine, so a join that carries it must
        // neither add a second entry nor rename the first.
        room.Join(RoomWorld.LocalId, "Impostor");
        room.Join(5, "Bo");
        room.Join(5, "Bo again");

        var players = room.World.Run(() => room.Network.Players.Select(p => p.Username).ToArray());
        // The local player comes first and both first names survive, so a repeated join neither
        // duplicates nor overwrites an entry.
        Assert.Equal(["Pilot", "Bo"], players);
    }

    /// <summary>
    /// Covers NaN and infinity in a coordinate, a finite coordinate that is too large (2,000,000),
    /// and a NaN rotation beside a valid position.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(2e6f, 0f, 0f)]
    [InlineData(0f, 0f, float.NaN)]
    public void A_vehicle_state_with_an_unusable_number_is_dropped_whole(float x, float y, float rotation)
    {
        using var room = RoomWorld.Create();
        room.Connect();
        room.Join(5, "Bo", room.SimpleKey());
        // A valid state goes in first, so that there is a known position and a pressed channel for
        // the bad state to disturb.
        var good = new VehicleState([new SegmentPose(new Vector2(3, 4), 10)], [new InputChannelState("Up", true)]);
        room.Receive(ServerMessages.SyncVehicle(5, good));

        // The inputs in this message are valid and only the pose is bad. If the message were
        // applied in part, Down would become true, so the input checks below prove that it is
        // dropped as a whole.
        room.Receive(ServerMessages.SyncVehicle(5, new VehicleState([new SegmentPose(new Vector2(x, y), rotation)], [new InputChannelState("Down", true)])));

        var bo = room.Player(5)!;
        Assert.True(bo.GetInput("Up"));
        Assert.False(bo.GetInput("Down"));
        Assert.Equal(new Vector2(3, 4), room.VehicleOf(5)!.Segments[0].SyncedPosition);
    }

    [Fact]
    public void A_vehicle_key_that_fails_the_checks_spawns_nothing_and_the_room_goes_on()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        // Two different failures follow: text that is no vehicle at all, and a key built by the
        // room's own helper that holds a lone hull and no Core. The join must still succeed with
        // the first one, because the later spawns need player 5.
        room.Join(5, "Bo", "not a vehicle text");
        room.Receive(ServerMessages.SpawnVehicle(5, room.Key(("Hull 1x1", 0, 0, 0))));
        Assert.Null(room.VehicleOf(5));
        Assert.Contains(room.Warnings, w => w.Contains("could not be built", StringComparison.Ordinal));

        // A good key for the same player still builds, so failed attempts leave nothing behind
        // that blocks a later spawn.
        room.Receive(ServerMessages.SpawnVehicle(5, room.SimpleKey()));
        Assert.NotNull(room.VehicleOf(5));
    }

    [Fact]
    public void Remote_shots_beyond_the_fire_rate_are_not_replayed()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        room.Join(5, "Bo", room.SimpleKey());
        room.World.Host.RunFrames(1);

        // Ten shots arrive with no simulated time run between them, so only the burst allowance
        // can let any through.
        for (var i = 0; i < 10; i++) room.Receive(ServerMessages.FireWeapon(5, 0));
        var burst = room.World.Run(() => GameObject.FindObjectsOfType<Projectile>().Count);

        // A second of simulated time lets the fire budget recover before the next single shot.
        room.World.Host.RunSeconds(1);
        room.Receive(ServerMessages.FireWeapon(5, 0));
        // Projectiles already marked for destruction are left out, since they can still be found
        // until they are really removed.
        var later = room.World.Run(() => GameObject.FindObjectsOfType<Projectile>().Count(p => !p.IsDestroyPending));

        Assert.InRange(burst, 1, (int)ShotBudgetBurst);
        Assert.True(later >= 1, "a shot at the fire rate is replayed");
    }

    /// <summary>
    /// A remote key can carry any number, so the block's own range decides. A force of 10,000,000
    /// ends at the upper limit, ForceRange.Y, and a torque of -5 at the lower limit, TorqueRange.X.
    /// </summary>
    [Fact]
    public void Tuned_values_of_a_remote_vehicle_are_clamped_to_the_tuning_ranges()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        var key = room.World.Run(() =>
        {
            var text = room.Key(("Core", 0, 0, 0), ("Thruster", 0, -1, 0), ("Reaction Wheel", 1, 0, 0));
            // The key is parsed, changed and written back with the host's vehicle keys, so it is a
            // well-formed key whose only oddity is the two tuned values.
            var data = Korvalin.Protocol.Vehicles.VehicleJson.ParseVehicleText(text, Korvalin.Game.Vehicles.VehicleKeys.Of(room.World.Host)!).Data!;
            data.VehicleBlocksData.First(b => b.Name == "Thruster").Properties.Set("force", 1e7f);
            data.VehicleBlocksData.First(b => b.Name == "Reaction Wheel").Properties.Set("torque", -5f);
            return Korvalin.Protocol.Vehicles.VehicleJson.ToVehicleText(data, Korvalin.Game.Vehicles.VehicleKeys.Of(room.World.Host)!);
        });

        room.Join(5, "Bo", key);

        var vehicle = room.VehicleOf(5)!;
        var thruster = room.World.Run(() => vehicle.GetComponentInChildren<Thruster>()!);
        var wheel = room.World.Run(() => vehicle.GetComponentInChildren<ReactionWheel>()!);
        Assert.Equal(thruster.ForceRange.Y, thruster.Force);
        Assert.Equal(wheel.TorqueRange.X, wheel.Torque);
    }

    [Fact]
    public void A_first_sync_at_the_origin_counts_as_synced_so_block_states_go_out_once()
    {
        using var room = RoomWorld.Create();
        // The local vehicle carries a Magnet so that there is a block state to send once the
        // remote vehicle has synced.
        room.World.Build(("Core", 0, 0, 0), ("Magnet", 1, 0, 0));
        room.Connect();
        room.Join(5, "Bo", room.SimpleKey());
        // A pose at zero looks the same as a segment that was never synced. The client therefore
        // needs HasSynced and cannot tell from the position.
        var origin = new VehicleState([new SegmentPose(Vector2.Zero, 0)], []);
        int SyncBlocks() => room.World.Run(() => room.Network.SentMessages.Count(m => m.Id == ClientToServerMessageId.SyncBlock));

        // Counted after the join, so that anything sent up to then stays out of the comparison.
        // The first sync must add exactly one message and the five repeats none.
        var before = SyncBlocks();
        room.Receive(ServerMessages.SyncVehicle(5, origin));
        var afterFirst = SyncBlocks();
        for (var i = 0; i < 5; i++) room.Receive(ServerMessages.SyncVehicle(5, origin));

        Assert.True(room.VehicleOf(5)!.Segments[0].HasSynced);
        Assert.Equal(before + 1, afterFirst);
        Assert.Equal(afterFirst, SyncBlocks());
    }

    [Fact]
    public void Block_events_use_the_stable_index_and_ignore_indices_outside_the_vehicle()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        room.Join(5, "Bo", room.SimpleKey());
        var vehicle = room.VehicleOf(5)!;
        // The hull is looked up by name and its Index is then sent, so the test does not depend on
        // where the block stands in the vehicle.
        var hull = room.World.Run(() => vehicle.BlocksByIndex.First(b => b.Name == "Hull 1x1"));

        room.Receive(ServerMessages.DestroyBlock(5, 999));
        room.Receive(ServerMessages.DestroyBlock(5, (ushort)hull.Index));

        Assert.False(hull.IsActive);
        // Two blocks stay active, so index 999 removed nothing and the hull's index removed the
        // hull alone.
        Assert.Equal(2, room.World.Run(() => vehicle.BlocksByIndex.Count(b => b.IsActive)));
    }

    /// <summary>
    /// Connect is left out on purpose. SentMessages also records attempts and marks them with
    /// WasSent, while Client.Sent holds what really went out, so both are checked.
    /// </summary>
    [Fact]
    public void Nothing_goes_out_before_the_connection_is_made()
    {
        using var room = RoomWorld.Create();
        room.World.Run(() =>
        {
            ClientSend.SendChatMessage("hello");
            ClientSend.SendStop();
            ClientSend.SendDespawnVehicle();
        });

        Assert.Empty(room.Client.Sent);
        Assert.All(room.World.Run(() => room.Network.SentMessages), m => Assert.False(m.WasSent));
    }

    [Fact]
    public void Chat_is_cleaned_and_the_bubble_goes_to_the_senders_own_vehicle()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        room.Join(5, "Bo", room.SimpleKey());
        room.Join(6, "Cy", room.SimpleKey());
        room.World.Host.RunFrames(2);

        // Cy's tag is renamed to Bo: a bubble found by name would land on the wrong vehicle.
        room.World.Run(() => ChatManager.FindNametag(room.Player(6)!)!.GameObject.Name = "Bo");
        // The text mixes markup with 400 further characters, so one message tests the cleaning,
        // the bubble's limit and the log's limit.
        room.Receive(ServerMessages.ChatMessage(5, "<color=red>hi</color> " + new string('x', 400)));

        var chat = room.World.Run(() => ChatManager.Instance!);
        Assert.DoesNotContain("<color=red>", chat.Log, StringComparison.Ordinal);
        // Cleaning removes the angle brackets and keeps the words between them:
        // <color=red>hi</color> becomes color=redhi/color. The tags that remain in the line are
        // the chat's own.
        Assert.Contains("Bo</color> » <alpha=#c8>color=redhi/color", chat.Log, StringComparison.Ordinal);
        var boTag = room.World.Run(() => ChatManager.FindNametag(room.Player(5)!)!);
        var cyTag = room.World.Run(() => ChatManager.FindNametag(room.Player(6)!)!);
        // The long text is cut to MaxBubbleLength and the ellipsis is added after the cut, so the
        // bubble is longer than the limit by the ellipsis.
        Assert.Equal(Nametag.MaxBubbleLength + Nametag.Ellipsis.Length, boTag.ChatMessageText.Length);
        Assert.Equal("", cyTag.ChatMessageText);
        Assert.True(chat.Log.Length < 2 * RemoteLimits.MaxChatLength);
    }

    /// <summary>
    /// A blank reason counts as none. A full stop is added only where the reason lacks one, so the
    /// last case does not end in two.
    /// </summary>
    [Theory]
    [InlineData("", "Kicked from server.")]
    [InlineData("   ", "Kicked from server.")]
    [InlineData("Too far behind", "Kicked from server. \nReason: Too far behind.")]
    [InlineData("Room closed by its owner.", "Kicked from server. \nReason: Room closed by its owner.")]
    public void Kick_texts(string reason, string expected) => Assert.Equal(expected, ClientHandle.KickText(reason));

    [Fact]
    public void A_kick_that_closes_the_room_shows_the_reason_to_a_guest_and_disconnects()
    {
        using var room = RoomWorld.Create();
        room.Connect();

        // The reason is written with CLOSED in capitals, and the dialog must show it with that
        // spelling and a full stop added.
        room.Receive(ServerMessages.Kick("Room CLOSED by its owner"));

        Assert.True(room.World.Run(() => room.Network.IsDisconnectedDialogOpen));
        Assert.Equal("Kicked from server. \nReason: Room CLOSED by its owner.", room.World.Run(() => room.Network.DisconnectedDialogReason));
        Assert.False(room.Client.IsConnected);
    }

    [Fact]
    public void A_malformed_message_is_dropped_and_logged()
    {
        using var room = RoomWorld.Create();
        room.Connect();
        // The payload ends after the id and one more byte, so reading the rest of the join runs
        // out of data. The failure must stay inside the handler and must not create a half-read
        // player.
        var truncated = Message.Create(MessageSendMode.Reliable, ServerToClientMessageId.PlayerJoined).AddUShort(5).AddByte(200);

        room.Receive(truncated);

        Assert.Null(room.Player(5));
        Assert.Contains(room.Warnings, w => w.Contains("malformed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Upper bound on the projectiles that shots arriving together may leave; the range check casts
    /// it to int.
    /// </summary>
    private const float ShotBudgetBurst = 2;
}
