/*
 * Plays online sessions from end to end and checks what each player's client shows of the others:
 * vehicles, chat, room list, closing and version refusals. A test starts an OnlineRig, takes
 * clients from CreateRoom, JoinRoom or Client, and then alternates two calls. Run performs an
 * action or reads state as one client, and RunUntil waits for a condition while the clients passed
 * to it take part. Whatever crosses the network therefore has to be waited for with RunUntil
 * before it is asserted. Static lookups such as OnlineFlight.Instance belong inside Run, since
 * their answer depends on the client.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Blocks;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Presentation.Nametags;

namespace Korvalin.Integration.Tests.Online;

/// <summary>Two or three headless games in one room on real sockets, with the embedded master and game server.</summary>
public sealed class RoomTests
{
    [Fact]
    public async Task Players_create_list_and_join_a_room_and_see_each_other_spawn_and_move()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.CreateRoom("Ada", "Ada's room");
        var bo = rig.JoinRoom("Bo", "Ada's room", ada);

        // Both directions are awaited because the steps below dereference either remote vehicle
        // without a null check.
        GameClient.RunUntil(() => bo.RemoteVehicleOf("Ada") is not null && ada.RemoteVehicleOf("Bo") is not null, "both remote vehicles", ada, bo);
        Assert.True(ada.Run(() => ada.Network!.LocalPlayer!.IsRoomOwner));
        Assert.False(bo.Run(() => bo.Network!.LocalPlayer!.IsRoomOwner));
        Assert.True(bo.Run(() => bo.PlayerNamed("Ada")!.IsRoomOwner));
        // The rows are compared in order as Bo sees them: his own row comes first with the You
        // mark, and Ada's follows with the Owner mark.
        Assert.Equal(["Bo <alpha=#C8>(You)</color>", "Ada <alpha=#C8>(Owner)</color>"], bo.Run(() => bo.Network!.PlayerRows));

        // Ada's vehicle flies off to the right; Bo's copy follows it.
        var start = bo.Run(() => bo.RemoteVehicleOf("Ada")!.Core!.Transform.Position);
        // The velocity is set on Ada's own segments only, so any movement of Bo's copy must have
        // arrived over the network. The wait that follows asks for more than 1.5 units to the
        // right of where the copy stood.
        ada.Run(() => { foreach (var s in ada.LocalVehicle!.Segments) s.Rb!.Velocity = new Vector2(4, 0); });
        GameClient.RunUntil(() => bo.Run(() => bo.RemoteVehicleOf("Ada")!.Core!.Transform.Position.X) > start.X + 1.5f, "Bo to see Ada move", ada, bo);

        // Each sees the other's vehicle where its owner has it, not where it was built.
        var adaCore = ada.Run(() => ada.LocalVehicle!.Core!.Transform.Position);
        var copy = bo.Run(() => bo.RemoteVehicleOf("Ada")!.Core!.Transform.Position);
        // A distance of up to 3 is accepted because the copy may trail a vehicle that is moving.
        // The message carries both positions, so a failure shows how far apart they were.
        Assert.True(Vector2.Distance(adaCore, copy) < 3, $"Ada's core at {adaCore}, Bo's copy at {copy}");
        var boCore = bo.Run(() => bo.LocalVehicle!.Core!.Transform.Position);
        // This gives the check above its force. With the cores more than 8 apart and the copy
        // within 3 of Ada's, the copy is more than 5 from Bo's own vehicle, so a copy placed on
        // Bo's spot could not have passed.
        Assert.True(Vector2.Distance(boCore, adaCore) > 8, "the two vehicles start apart");
        Assert.Contains(bo.Run(() => GameObject.FindObjectsOfType<Nametag>()), t => t.NameText!.Text == "Ada");
    }

    [Fact]
    public async Task A_destroyed_block_and_its_split_match_and_a_shot_is_replayed()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.CreateRoom("Ada", "Split room");
        var bo = rig.JoinRoom("Bo", "Split room", ada);
        // The pattern is false for a null vehicle too, so this waits until the copy exists and is
        // in one piece. The count of two awaited later then proves a split.
        GameClient.RunUntil(() => bo.RemoteVehicleOf("Ada") is { Segments.Count: 1 }, "Bo to build Ada's vehicle", ada, bo);
        // The first pose must have reached Bo before the block is destroyed, so that the split is
        // tested on a copy that is already being synchronised.
        GameClient.RunUntil(() => bo.Run(() => bo.RemoteVehicleOf("Ada")!.Segments[0].HasSynced), "Ada's first pose on Bo", ada, bo);

        // The block is picked by name and by its place one unit to the right of the vehicle's
        // origin, with 0.1 of slack for rounding. Its index is what identifies the same block on
        // Bo's copy; First throws if the vehicle has no such block.
        var index = ada.Run(() => ada.LocalVehicle!.BlocksByIndex.First(b => b.Name == "Hull 1x1" && Vector2.Distance(b.Transform.LocalPosition, new Vector2(1, 0)) < 0.1f).Index);
        // Destroyed on Ada's client alone, so Bo's copy can only lose the block and split through
        // what the network brings.
        ada.Run(() => ada.LocalVehicle!.GetBlockByIndex(index)!.Destroy());

        GameClient.RunUntil(() => ada.LocalVehicle!.Segments.Count == 2 && bo.RemoteVehicleOf("Ada")!.Segments.Count == 2, "the same split on both", ada, bo);
        Assert.True(bo.Run(() => bo.RemoteVehicleOf("Ada")!.GetBlockByIndex(index)!.IsDestroyed));
        // Each segment becomes a sorted array of block indices, so the order of blocks within a
        // piece does not matter. The order of the pieces is kept, and the comparison therefore
        // also requires both clients to list the segments in the same order.
        var adaPieces = ada.Run(() => ada.LocalVehicle!.Segments.Select(s => s.Blocks.Select(b => b.Index).Order().ToArray()).ToArray());
        var boPieces = bo.Run(() => bo.RemoteVehicleOf("Ada")!.Segments.Select(s => s.Blocks.Select(b => b.Index).Order().ToArray()).ToArray());
        Assert.Equal(adaPieces, boPieces);

        // Ada fires; Bo's copy of her blaster fires the same shot.
        ada.Host.Script.Hold("Primary Action");
        // A projectile may be short-lived, so one sighting is remembered. The non-short-circuiting
        // assignment looks again at each evaluation and can only turn the flag from false to true.
        var seen = false;
        GameClient.RunUntil(() => seen |= bo.Run(() => GameObject.FindObjectsOfType<Projectile>().Count > 0), "Bo to see Ada's shot", ada, bo);
        ada.Host.Script.Release("Primary Action");
    }

    [Fact]
    public async Task Chat_goes_round_through_the_server_and_the_bubble_floats_over_the_sender()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.CreateRoom("Ada", "Chat room");
        var bo = rig.JoinRoom("Bo", "Chat room", ada);
        GameClient.RunUntil(() => ada.RemoteVehicleOf("Bo") is not null && bo.RemoteVehicleOf("Ada") is not null, "both vehicles", ada, bo);
        // No separate wait is needed for this line: by the time both vehicles have appeared, the
        // log is expected to hold it.
        Assert.Contains("[System] Comms connected to Chat room!", bo.Run(() => bo.Chat!.Log));

        bo.Run(() =>
        {
            // The message carries markup on purpose. The angle brackets are expected to be dropped
            // while the letters and the slash stay, which leaves "hi bAda/b".
            bo.Chat!.SetMessage("hi <b>Ada</b>");
            bo.Chat.SendMessage();
        });
        // Sending must not echo the text locally. Bo's last log line is read before the wait
        // below, and his own message may appear only once it has come back from the server.
        Assert.DoesNotContain("hi", bo.Run(() => bo.Chat!.Log.Split('\n').Last()));

        var line = ChatLine("Bo", "hi bAda/b");
        GameClient.RunUntil(() => ada.Chat!.Log.Contains(line) && bo.Chat!.Log.Contains(line), "the line on both", ada, bo);
        // The exact count also catches a message delivered to Ada twice, which the Contains test
        // above would let through.
        Assert.Equal(1, ada.Run(() => ada.Chat!.UnreadMessagesAmount));
        // The bubble is looked up on Ada's client through Bo's player, so it is the nametag of the
        // sender as the receiver sees it.
        var bubble = ada.Run(() => Korvalin.Game.Network.Chat.ChatManager.FindNametag(ada.PlayerNamed("Bo")!)!.ChatMessageText);
        Assert.Equal("hi bAda/b", bubble);
    }

    [Fact]
    public async Task The_owner_closes_the_room_the_others_see_why_and_a_leaving_player_is_removed()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.CreateRoom("Ada", "Close room");
        var bo = rig.JoinRoom("Bo", "Close room", ada);
        var cy = rig.JoinRoom("Cy", "Close room", ada, bo);
        GameClient.RunUntil(() => ada.RemoteVehicleOf("Cy") is not null && bo.RemoteVehicleOf("Cy") is not null, "Cy's vehicle", ada, bo, cy);
        // The reference is taken while Cy is still in the room. The vehicle can then be asked
        // whether it was destroyed after Cy can no longer be found by name.
        var cyVehicle = ada.RemoteVehicleOf("Cy")!;

        // Cy leaves by disposing the whole client, so from here on the waits are given only Ada
        // and Bo.
        cy.Dispose();
        GameClient.RunUntil(() => ada.PlayerNamed("Cy") is null && bo.PlayerNamed("Cy") is null, "Cy to be removed", ada, bo);
        Assert.True(cyVehicle.IsDestroyed);
        Assert.Equal(2, ada.Run(() => ada.Network!.Players.Count));

        // The owner pauses and presses the room panel's close button.
        ada.Run(() => Korvalin.Game.Gameplay.GameManager.Instance!.Pause());
        // The button is read and clicked only after the panel has opened fully, as a player would
        // have to wait for it.
        GameClient.RunUntil(() => ada.Run(() => OnlineFlight.Instance!.RoomOverlay!.IsFullyOpen), "the room panel", ada, bo);
        Assert.Equal(OnlineFlight.CloseRoomText, ada.Run(() => OnlineFlight.Instance!.CloseRoomButton!.GetComponentInChildren<Korvalin.Engine.UI.Label>()!.Text));
        // The same button is read on Bo's client, where it must say that only the owner may close
        // the room. Both texts come through the same static Instance, and the surrounding Run
        // decides whose button is meant.
        Assert.Equal(NetworkManager.CloseRoomOwnerOnly, bo.Run(() => OnlineFlight.Instance!.CloseRoomButton!.GetComponentInChildren<Korvalin.Engine.UI.Label>()!.Text));
        ada.Run(() => OnlineFlight.Instance!.CloseRoomButton!.Click());
        // Both outcomes are awaited together: the guest gets the dialog, and the owner is taken
        // back to the main menu.
        GameClient.RunUntil(() => bo.Run(() => bo.Network?.IsDisconnectedDialogOpen == true) && ada.ActiveScene == "Main Menu", "the room to close", ada, bo);
        Assert.Equal("Kicked from server. \nReason: Room closed by its owner.", bo.Run(() => bo.Network!.DisconnectedDialogReason));
        // The owner closed the room deliberately and must not be told of a disconnection. A
        // Network that is already gone counts as no dialog.
        Assert.False(ada.Run(() => ada.Network?.IsDisconnectedDialogOpen ?? false));
    }

    [Fact]
    public async Task A_player_whose_game_vanishes_without_a_goodbye_is_dropped_by_the_server_and_removed()
    {
        await using var rig = await OnlineRig.StartAsync();
        var ada = rig.CreateRoom("Ada", "Vanish room");
        var bo = rig.JoinRoom("Bo", "Vanish room", ada);
        var cy = rig.JoinRoom("Cy", "Vanish room", ada, bo);
        GameClient.RunUntil(() => ada.RemoteVehicleOf("Cy") is not null && bo.RemoteVehicleOf("Cy") is not null, "Cy's vehicle", ada, bo, cy);
        var cyVehicle = bo.RemoteVehicleOf("Cy")!;

        // Abandon exists on the concrete client class, hence the cast. Unlike the test above, Cy
        // is not disposed here, so the others can lose him only when the server gives up on the
        // silent connection.
        cy.Run(() => ((LiteNetClient)cy.Network!.Client!).Abandon());
        GameClient.RunUntil(() => ada.PlayerNamed("Cy") is null && bo.PlayerNamed("Cy") is null, "the server to drop Cy", ada, bo);
        Assert.True(cyVehicle.IsDestroyed);
        // Dropping Cy must not take the room or the remaining connections down with it.
        Assert.True(ada.IsConnected && bo.IsConnected);
        Assert.Equal(2, bo.Run(() => bo.Network!.Players.Count));
    }

    [Fact]
    public async Task A_full_room_shows_full_in_the_list_and_refuses_a_connection()
    {
        await using var rig = await OnlineRig.StartAsync();
        // Capacity counts the owner, so with a limit of 2 the room is full as soon as Bo has
        // joined.
        var ada = rig.CreateRoom("Ada", "Tiny room", capacity: 2);
        var bo = rig.JoinRoom("Bo", "Tiny room", ada);

        var cy = rig.Client("Cy");
        cy.OpenMenu();
        // Ada and Bo are passed along so that their clients keep taking part, and the room stays
        // full, while Cy fetches the list.
        var row = OnlineRig.ListRoom(cy, "Tiny room", ada, bo);
        Assert.True(row.IsFull);
        Assert.Equal(RoomElement.FullText, cy.Run(() => row.JoinButton!.GetComponentInChildren<Korvalin.Engine.UI.Label>()!.Text));
        Assert.False(cy.Run(() => row.JoinButton!.Interactable));

        // Going in anyway, past the list, is refused by the server.
        cy.Run(() => cy.Launcher!.JoinRoom(row.IpAdress, row.Port, row.RoomName, row.Owner, row.MaxPlayers));
        // The disabled button only guards the menu. This wait shows that the limit holds at the
        // server as well, and the player count below shows that the refused client never became a
        // player in Ada's room.
        GameClient.RunUntil(() => cy.Run(() => cy.Network?.IsDisconnectedDialogOpen == true), "Cy to be refused", ada, bo, cy);
        Assert.Equal(NetworkManager.UnableToConnect, cy.Run(() => cy.Network!.DisconnectedDialogReason));
        Assert.Equal(2, ada.Run(() => ada.Network!.Players.Count));
    }

    [Fact]
    public async Task An_old_version_is_refused_with_the_exact_text()
    {
        // The rig's master accepts these two versions only, so the refusal text can be compared
        // word for word, including the order of the list.
        await using var rig = await OnlineRig.StartAsync(["9.1", "9.2"]);
        var old = rig.Client("Old");
        old.OpenMenu();
        // The version must be replaced before CheckVersion is called, or the check would run with
        // the client's real one.
        old.Run(() => old.Master!.OwnVersion = "0.3");
        var listed = false;
        // The listener stands for whatever waits on a successful check. It must stay silent when
        // the version is refused.
        old.Run(() => old.Master!.AddVersionCheckedListener(() => listed = true));
        var check = old.Run(() => old.Master!.CheckVersion());

        // The client takes part while the check is pending, so the await below only unwraps a task
        // that has already completed.
        GameClient.RunUntil(() => check.IsCompleted, "the version check", old);
        Assert.False(await check);
        Assert.False(listed);
        Assert.Equal("Outdated game version (0.3).\nUpdate to one of the following version(s) to go online: 9.1, 9.2.", old.Run(() => old.Master!.FailedReason));
    }

    [Fact]
    public async Task A_client_from_before_motion_messages_is_told_to_update_by_a_master_left_at_its_defaults()
    {
        // 1.0.0 sent only whole vehicle states: in a room of current clients it would see their vehicles stand still.
        await using var rig = await OnlineRig.StartAsync(new Korvalin.Server.Master.MasterOptions().AllowedVersions);
        var old = rig.Client("Old");
        old.OpenMenu();
        old.Run(() => old.Master!.OwnVersion = "1.0.0");
        var check = old.Run(() => old.Master!.CheckVersion());

        GameClient.RunUntil(() => check.IsCompleted, "the version check", old);
        Assert.False(await check);
        // Putting the full stop directly after GameVersion also proves that the default list holds
        // that single version and nothing else.
        Assert.Equal("Outdated game version (1.0.0).\nUpdate to one of the following version(s) to go online: " + Master.GameVersion + ".", old.Run(() => old.Master!.FailedReason));
        // Keeps the premise of the test visible: it means something only while the current version
        // differs from the old one.
        Assert.NotEqual("1.0.0", Master.GameVersion);
    }

    /// <summary>
    /// Builds the exact log entry for one message. The leading line break makes the match start at
    /// the beginning of a line, so the name cannot match in the middle of another entry.
    /// </summary>
    private static string ChatLine(string user, string text) => "\n<color=white>" + user + "</color> » <alpha=#c8>" + text + "<alpha=#ff>";
}
