/*
 * Checks the network manager against a fake messaging client: ticking, sending, connecting,
 * disconnecting and the player list. Room fills the room preferences and builds a multiplayer
 * world, WithClient attaches the fake, and the tests raise the client's events by hand and read
 * back what was sent, logged or shown. Events are raised after Initialize or StartSequence has
 * run. A network tick takes two fixed steps, so a test that runs N fixed steps expects N / 2
 * ticks.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Protocol;

namespace Korvalin.Game.Tests.Flight;

public sealed class NetworkManagerTests
{
    /// <summary>
    /// The preferences are written in the setup callback because the manager takes the user name,
    /// owner, room and address from them. Without a client argument the world has no messaging
    /// client, which one test relies on.
    /// </summary>
    private static FlightWorld Room(string username = "Pilot", string owner = "Host", FakeClient? client = null) =>
        WithClient(FlightWorld.Controllers(GameManager.MultiplayerMode, NetworkManager.RoomMode, host =>
        {
            host.Preferences.SetString(NetworkManager.UsernameKey, username);
            host.Preferences.SetString(NetworkManager.RoomOwnerKey, owner);
            host.Preferences.SetString(NetworkManager.RoomNameKey, "Nebula");
            host.Preferences.SetInt(NetworkManager.RoomMaxPlayersKey, 8);
            host.Preferences.SetString(NetworkManager.AddressKey, "127.0.0.1");
            host.Preferences.SetInt(NetworkManager.PortKey, 7777);
        }), client);

    /// <summary>
    /// Returns the world it was given, so a test can build, attach and own it in a single using
    /// declaration.
    /// </summary>
    private static FlightWorld WithClient(FlightWorld world, FakeClient? client)
    {
        if (client is not null) world.Network.AttachClient(client);
        return world;
    }

    [Fact]
    public void A_test_flight_never_ticks_the_network_and_sends_nothing()
    {
        // The client claims to be connected, so the silence checked below comes from the test
        // flight and not from a missing connection.
        var client = new FakeClient { IsConnected = true };
        using var world = WithClient(FlightWorld.Controllers(), client);
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        world.Host.Script.Hold(Key.W);
        world.Host.RunSeconds(1);
        // Losing the core is included because it ends the flight, a moment when a message might
        // otherwise go out.
        world.Run(() => world.Vehicle!.Core!.Destroy());
        world.Host.RunSeconds(0.5f);

        Assert.False(world.Network.Enabled);
        Assert.Equal(0, world.Network.TickCount);
        Assert.Equal(0, client.Polls);
        Assert.Empty(client.Sent);
        Assert.Same(world.Local, world.Network.Players[0]);
        Assert.Equal("Pilot", world.Local.Username);
    }

    [Fact]
    public void The_tick_runs_on_every_second_fixed_step_and_polls_even_without_a_vehicle()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        world.Run(() => world.Network.Initialize());
        world.Host.RunFixedSteps(10);
        // Ten fixed steps at two per tick make five ticks.
        Assert.Equal(5, world.Network.TickCount);

        // Once every frame, so what arrives is used at once, and once more in each tick.
        Assert.Equal(10 + 5, client.Polls);
        Assert.DoesNotContain(world.Network.SentMessages, m => m.Id == ClientToServerMessageId.SyncVehicle);
    }

    [Fact]
    public void While_connected_the_tick_sends_the_motion_and_the_channel_table_its_bits_index()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        // The sequence provides the vehicle before the connection is reported, so the first ticks
        // already have motion to send.
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        world.Run(client.RaiseConnected);
        world.Host.Script.Hold(Key.W);
        // Four fixed steps are two ticks, hence the two motions expected below.
        world.Host.RunFixedSteps(4);

        var sent = client.Sent.Select(m => Message.Read(m.Wire, m.SendMode)).ToList();
        var motions = sent.Where(m => m.Id == (ushort)ClientToServerMessageId.SyncMotion).Select(ClientMessages.ReadSyncMotion).ToList();
        // A motion carries its channels as bare bits, and this table gives the name for each
        // position. The last table sent is the one whose generation must match the newest motion.
        var table = sent.Where(m => m.Id == (ushort)ClientToServerMessageId.VehicleChannels).Select(ClientMessages.ReadVehicleChannels).Last();

        // Right after connecting every tick goes out, each with a newer tick number.
        Assert.Equal(2, motions.Count);
        Assert.True(TickOrder.IsNewer(motions[1].Tick, motions[0].Tick));
        Assert.Equal(world.Vehicle!.Segments.Count, motions[^1].SegmentCount);
        Assert.Equal(table.Generation, motions[^1].ChannelGeneration);
        // W drives "Up", so its bit must be set. The position comes from the table's names, and a
        // table without "Up" would give -1 and fail the test here.
        Assert.True(motions[^1].Channels[table.Names.ToList().IndexOf("Up")]);
        Assert.DoesNotContain(sent, m => m.Id == (ushort)ClientToServerMessageId.SyncVehicle);
        Assert.Equal(client.Id, world.Local.ClientId);
    }

    [Fact]
    public void A_steady_vehicle_sends_only_heartbeats_and_a_change_of_course_goes_at_the_next_tick()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        world.Run(() => world.Game.StartSequence().GetAwaiter().GetResult());
        world.Run(client.RaiseConnected);
        // Gives the extra motions sent right after connecting time to pass, so they do not count
        // as heartbeats.
        world.Host.RunSeconds(1);
        // Counts from the start of the test, so each check below compares two readings.
        int Motions() => client.Sent.Count(m => m.Id == (ushort)ClientToServerMessageId.SyncMotion);

        // Parked, or cruising straight at a steady speed: its peers' guess holds, so only the heartbeat goes.
        var before = Motions();
        world.Host.RunSeconds(2);
        // Two seconds are 100 fixed steps or 50 ticks, so 7 to 9 motions mean roughly one every
        // six or seven ticks. The range allows for where the window falls between heartbeats.
        Assert.InRange(Motions() - before, 7, 9);
        world.Run(() => world.Vehicle!.Segments[0].Rb!.Velocity = new System.Numerics.Vector2(6, 0));
        // One tick for the change plus RepeatTicks for its repeats, at two fixed steps each, so
        // that the next window holds heartbeats alone.
        world.Host.RunFixedSteps(2 * (1 + MotionSender.RepeatTicks));
        var turned = Motions();
        world.Host.RunSeconds(2);
        Assert.InRange(Motions() - turned, 7, 9);

        // A change of velocity beyond the tolerance goes at the next tick, and again at the next two in case it was lost.
        world.Run(() => world.Vehicle!.Segments[0].Rb!.Velocity = new System.Numerics.Vector2(0, 6));
        var changed = Motions();
        world.Host.RunFixedSteps(2);
        // One tick has passed, so exactly one motion has been added. The repeats follow one per
        // tick, which makes 1 + RepeatTicks in total.
        Assert.Equal(changed + 1, Motions());
        world.Host.RunFixedSteps(2 * MotionSender.RepeatTicks);
        Assert.Equal(changed + 1 + MotionSender.RepeatTicks, Motions());
    }

    [Fact]
    public void Writers_send_nothing_while_not_connected()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        world.Run(() => world.Network.Initialize());
        world.Run(ClientSend.SendStop);
        Assert.Empty(client.Sent);
        // The attempt is still recorded, marked as not sent, although the client received nothing.
        Assert.False(world.Network.SentMessages.Single().WasSent);
        // Setting the flag is enough for the next send to go through; no connected event is raised
        // here.
        client.IsConnected = true;
        world.Run(ClientSend.SendStop);
        Assert.Single(client.Sent);
    }

    /// <summary>
    /// The third row differs from the owner's name in case alone and must not count as owner. When
    /// both marks apply, the owner mark comes before the "You" mark.
    /// </summary>
    [Theory]
    [InlineData("Pilot", "Host", false, "Pilot <alpha=#C8>(You)</color>")]
    [InlineData("Host", "Host", true, "Host <alpha=#C8>(Owner)</color> <alpha=#C8>(You)</color>")]
    [InlineData("host", "Host", false, "host <alpha=#C8>(You)</color>")]
    public void In_a_room_the_local_player_is_row_zero_and_owner_by_exact_name(string username, string owner, bool isOwner, string row)
    {
        using var world = Room(username, owner);
        world.Run(() => world.Network.Initialize());
        Assert.Equal(isOwner, world.Local.IsRoomOwner);
        Assert.Equal(row, world.Network.PlayerRows[0]);
        // The 1 is the local player and the 8 is the stored room maximum.
        Assert.Equal("Online players (1/8)", world.Network.PlayersText);
        Assert.Equal("Nebula", world.Network.RoomName);

        // The remote player takes the owner's name and must be marked as owner without the "You"
        // mark. In the second row both players have that name and both are marked, so ownership
        // goes by name and not by id. The rows are read after RefreshPlayers, which rebuilds them.
        world.Network.AddRemotePlayer(4, owner);
        world.Run(() => world.Network.RefreshPlayers());
        Assert.Equal(owner + " <alpha=#C8>(Owner)</color>", world.Network.PlayerRows[1]);
    }

    [Fact]
    public void Connecting_uses_the_stored_address_and_a_failure_shows_only_the_first_reason()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        world.Run(() => world.Network.Initialize());
        world.Run(() => world.Network.Connect());
        Assert.Equal(("127.0.0.1", (ushort)7777), client.ConnectedTo);
        Assert.True(world.Network.IsConnecting);
        Assert.Contains(world.Host.LogEntries, e => e.Message == "[Client] Connecting to 127.0.0.1:7777...");

        world.Run(client.RaiseConnectionFailed);
        // A disconnection follows the failure, and the dialog must keep the earlier, more telling
        // reason.
        world.Run(client.RaiseDisconnected);
        Assert.False(world.Network.IsConnecting);
        Assert.True(world.Network.IsDisconnectedDialogOpen);
        Assert.Equal("Unable to connect.", world.Network.DisconnectedDialogReason);
        Assert.Contains(world.Host.LogEntries, e => e.Message == "[Client] Connection failed.");
    }

    [Fact]
    public void The_network_panels_show_connecting_and_the_first_disconnection_reason()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        // The panels are built before Connect, so they have to follow the manager's later changes
        // of state.
        var panels = world.Run(() => NetworkPanels.Build(world.Host, world.Network));
        world.Host.RunFrames(1);
        world.Run(() => world.Network.Initialize());
        world.Run(() => world.Network.Connect());
        Assert.True(panels.ConnectingOverlay!.IsOpen);

        world.Run(client.RaiseConnected);
        Assert.False(panels.ConnectingOverlay.IsOpen);
        world.Run(client.RaiseDisconnected);
        // This second reason arrives while the dialog is open and must not replace
        // "Disconnected.".
        world.Run(() => world.Network.DisconnectedDialog("Cloud save failed."));
        Assert.True(panels.DisconnectedOverlay!.IsOpen);
        Assert.Equal("Disconnected.", panels.DisconnectedReasonText!.Text);
    }

    [Fact]
    public void Connecting_without_a_messaging_client_reports_it_instead_of_failing()
    {
        // Room is called without a client, so Connect has nothing to connect with and must end in
        // the dialog instead of an exception.
        using var world = Room();
        world.Run(() => world.Network.Initialize());
        world.Run(() => world.Network.Connect());
        Assert.Equal("Unable to connect.", world.Network.DisconnectedDialogReason);
    }

    [Fact]
    public void A_disconnected_player_loses_their_vehicles_and_an_unknown_id_changes_nothing()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        world.Run(() => world.Network.Initialize());
        var other = world.Network.AddRemotePlayer(9, "Other");
        // Builds the remote vehicle by hand from a single core and passes the other player to
        // SetUp as its owner. That link is what lets the disconnection find and destroy it.
        var theirs = world.Run(() =>
        {
            var root = new Korvalin.Engine.Objects.GameObject("Theirs");
            var template = Korvalin.Game.Vehicles.BlockCatalog.Of(world.Host).LoadTemplate("Core")!;
            Korvalin.Engine.Objects.EngineObject.Instantiate(template, root.Transform);
            return Korvalin.Game.Vehicles.VehicleSpawner.SetUp(root, other, new(10, 0));
        });

        world.Run(() => client.RaiseClientDisconnected(42));
        // Id 42 belongs to nobody, so the local and the remote player both remain.
        Assert.Equal(2, world.Network.Players.Count);

        world.Run(() => client.RaiseClientDisconnected(9));
        Assert.True(theirs.IsDestroyed);
        Assert.Single(world.Network.Players);
        Assert.Contains(world.Host.LogEntries, e => e.Message == "[Client] Other (ID 9) disconnected.");
    }

    [Fact]
    public void Disconnect_only_acts_on_a_connected_client()
    {
        var client = new FakeClient();
        using var world = Room(client: client);
        // With the client not connected this call must simply return. The second call, made while
        // connected, is the one that has to clear the flag.
        world.Run(() => world.Network.Disconnect());
        client.IsConnected = true;
        world.Run(() => world.Network.Disconnect());
        Assert.False(client.IsConnected);
    }
}
