/*
 * Covers recorded rooms from live play to playback, and the replay format by itself. The long test
 * records a two-player room on Ada's side, copies the file out, and plays it in a third game,
 * comparing what is shown with a position noted while the room was live. The two shorter tests
 * build their input by hand: one expects ReplaySession.Open to refuse it with a reason, the other
 * expects ReplayFile.Read to keep what is whole in a truncated stream.
 */
using System.Numerics;
using Korvalin.Engine.Objects;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Replays;
using Korvalin.Protocol;

namespace Korvalin.Integration.Tests.Online;

/// <summary>A two-player room recorded by one player and watched again as a spectator.</summary>
public sealed class ReplayTests
{
    [Fact]
    public async Task A_recorded_room_plays_back_with_both_players_and_their_moves_and_seeks_both_ways()
    {
        string path;
        Vector2 boAtEnd;
        await using (var rig = await OnlineRig.StartAsync())
        {
            var ada = rig.Client("Ada");
            // Set on Ada's game alone and before she creates the room, so hers records and Bo's
            // does not; the two badge checks below confirm both halves.
            ada.Host.Preferences.SetString(ReplayFile.RecordKey, "True");
            ada.OpenMenu();
            var creation = ada.Run(() => ada.Launcher!.CreateRoom("Replay room", "Ada", 4));
            GameClient.RunUntil(() => ada.IsConnected, "Ada's room", ada);
            Assert.True(creation.IsCompleted);
            var bo = rig.JoinRoom("Bo", "Replay room", ada);
            ada.Host.RunFrames(2);
            Assert.True(ada.Run(() => RecordingBadge.Instance!.IsShowing), "Ada sees that her room is recorded");
            Assert.False(bo.Run(() => RecordingBadge.Instance!.IsShowing), "Bo records nothing");
            GameClient.RunUntil(() => ada.Run(() => ada.RemoteVehicleOf("Bo")?.Segments[0].HasSynced ?? false), "Bo's vehicle on Ada", ada, bo);

            // Bo flies off; Ada loses a block.
            var boStart = bo.Run(() => bo.LocalVehicle!.Core!.Transform.Position);
            // The condition drives as well as tests: RunUntil evaluates it before each step, so
            // Bo's speed is set afresh every frame. At 4 units a second, five units take about
            // 1.25 seconds, well inside the deadline.
            GameClient.RunUntil(
                () =>
                {
                    bo.Run(() => { foreach (var s in bo.LocalVehicle!.Segments) s.Rb!.Velocity = new Vector2(0, 4); });
                    return bo.Run(() => bo.LocalVehicle!.Core!.Transform.Position.Y) > boStart.Y + 5;
                },
                "Bo to fly five units",
                ada,
                bo);
            ada.Run(() => ada.LocalVehicle!.BlocksByIndex.First(b => b.Name == "Blaster").Destroy());

            // Bo stops, so that where he ends does not hang on the moment the recording ends.
            var frames = 0;
            // The counter rises before it is compared, so the first 45 evaluations return false
            // and each is followed by a step: Bo is held still for 45 frames.
            GameClient.RunUntil(
                () =>
                {
                    bo.Run(() => { foreach (var s in bo.LocalVehicle!.Segments) s.Rb!.Velocity = Vector2.Zero; });
                    return ++frames > 45;
                },
                "Bo to stop",
                ada,
                bo);
            // The recording is made on Ada's side, so her copy of Bo has to reach his true
            // position before it ends; otherwise the replay could not be held to boAtEnd.
            GameClient.RunUntil(
                () => Vector2.Distance(ada.Run(() => ada.RemoteVehicleOf("Bo")!.Core!.Transform.Position), bo.Run(() => bo.LocalVehicle!.Core!.Transform.Position)) < 0.2f,
                "Ada's copy of Bo to settle",
                ada,
                bo);
            boAtEnd = bo.Run(() => bo.LocalVehicle!.Core!.Transform.Position);
            Assert.True(boAtEnd.Y > boStart.Y + 4, "Bo flew");
            // The path is read while the recorder can still be reached through Ada's network;
            // loading the menu then takes her out of the room before the file is copied.
            var recorded = ada.Run(() => ada.Network!.Recorder!.Path);
            ada.Host.Scenes.LoadScene(SceneNames.MainMenu);
            ada.Host.RunFrames(2);

            // Ada's data folder goes with her game; the replay is kept elsewhere to be watched.
            path = Path.Combine(Path.GetTempPath(), "korvalin-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
            File.Copy(recorded, path);
        }

        // The rig and its servers are disposed by now, so what this game shows of Ada and Bo has
        // to come from the recording. The null leaves it without a launch vehicle of its own.
        using var watcher = new GameClient("Cy", "http://127.0.0.1:9", null);
        var session = ReplaySession.Open(path);
        // Deleted before playback starts, so the session must not need the path again.
        File.Delete(path);
        Assert.Equal("Replay room", session.Header.RoomName);
        watcher.Run(() => ReplayPlayer.Watch(watcher.Host, session));
        GameClient.RunUntil(() => watcher.Run(() => ReplayPlayer.Instance?.Client is not null), "the replay scene", watcher);

        // Both players are there, Ada (who recorded) as well as Bo, and Ada's vehicle is one blaster short at the end.
        var player = watcher.Run(() => ReplayPlayer.Instance!);
        watcher.Run(() => player.SetSpeed(4));
        // RemoteVehicleOf skips the local player, so finding Ada here also shows that the watcher
        // sees the recording player as a remote one.
        GameClient.RunUntil(() => watcher.RemoteVehicleOf("Ada") is not null && watcher.RemoteVehicleOf("Bo") is not null, "both vehicles in the replay", watcher);

        // The camera follows the recording pilot first; the next pilot button hands it to Bo and round again.
        watcher.Host.RunFrames(2);
        Assert.Equal("Ada", watcher.Run(() => player.Following));
        watcher.Run(player.NextPilot);
        Assert.Equal("Bo", watcher.Run(() => player.Following));
        Assert.Same(watcher.RemoteVehicleOf("Bo")!.Core, watcher.Run(() => watcher.Host.Get<Korvalin.Game.Gameplay.IFlightCamera>()!.TargetCore));
        watcher.Run(player.NextPilot);
        Assert.Equal("Ada", watcher.Run(() => player.Following));
        GameClient.RunUntil(() => watcher.Run(() => player.Client!.AtEnd), "the end of the replay", watcher);
        // The last poses may arrive with the last records: the end still shows them settled.
        var boShown = Vector2.Zero;
        var settling = 0;
        // Allows up to 300 frames and stops at the first one within half a unit. The assertion
        // after the loop repeats the test, so running out of frames fails with both positions in
        // the message.
        while (++settling <= 300)
        {
            watcher.Host.RunFrames(1);
            boShown = watcher.Run(() => watcher.RemoteVehicleOf("Bo")!.Core!.Transform.Position);
            if (Vector2.Distance(boShown, boAtEnd) < 0.5f) break;
        }

        Assert.True(Vector2.Distance(boShown, boAtEnd) < 0.5f, $"Bo ended at {boAtEnd}, the replay shows {boShown}");
        Assert.Contains("end", watcher.Run(() => player.StatusText));
        Assert.True(watcher.Run(() => watcher.RemoteVehicleOf("Ada")!.BlocksByIndex.First(b => b.Name == "Blaster").IsDestroyed));

        // Back to the start: the room is played again from nothing; paused, nothing moves.
        watcher.Run(() => player.Seek(0));
        // Seeking to 0 brings in a new ReplayPlayer, so the wait needs both a playhead below 1 and
        // an instance other than the old one. Later steps must use the new instance, not the
        // earlier variable.
        GameClient.RunUntil(() => watcher.Run(() => ReplayPlayer.Instance is { Client.Playhead: < 1 } p && !ReferenceEquals(p, player)), "the replay from its start", watcher);
        var again = watcher.Run(() => ReplayPlayer.Instance!);
        watcher.Run(again.TogglePause);
        var before = watcher.Run(() => again.Client!.Playhead);
        watcher.Host.RunFrames(30);
        Assert.Equal(before, watcher.Run(() => again.Client!.Playhead));
        Assert.Contains("paused", watcher.Run(() => again.StatusText));
    }

    /// <summary>
    /// The delta is added to the current protocol version only when it is not negative: 1 writes a
    /// valid header one version ahead, while -1 selects a file holding just the bytes of "hello".
    /// </summary>
    [Theory]
    [InlineData(1, "another version of the game")]
    [InlineData(-1, "not a replay")]
    public void A_replay_of_another_protocol_version_or_no_replay_at_all_is_refused_with_a_reason(int protocolDelta, string reason)
    {
        var path = Path.Combine(Path.GetTempPath(), "korvalin-replay-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
        try
        {
            // The writer is closed by the end of this block, so the bytes are on disk and the file
            // is free before Open reads it.
            using (var writer = new BinaryWriter(File.Create(path)))
            {
                if (protocolDelta < 0)
                {
                    writer.Write("hello"u8.ToArray());
                }
                else
                {
                    ReplayFile.WriteHeader(writer, new ReplayHeader(NetworkSettings.ProtocolVersion + protocolDelta, "9.9.9", "Old room", "Ada", 0, 0, DateTime.UtcNow));
                }
            }

            var refused = Assert.Throws<ReplayFormatException>(() => ReplaySession.Open(path));
            Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_replay_cut_short_plays_up_to_its_last_whole_record()
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the memory stream usable
        // afterwards.
        using (var writer = new BinaryWriter(stream, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            ReplayFile.WriteHeader(writer, new ReplayHeader(NetworkSettings.ProtocolVersion, "1", "Room", "Ada", 0, 10, DateTime.UtcNow));
            ReplayFile.WriteRecord(writer, new ReplayRecord(0.5, (ushort)ServerToClientMessageId.PlayerJoined, MessageSendMode.Reliable, ServerMessages.PlayerJoined(1, "Bo").Payload.ToArray()));
            ReplayFile.WriteRecord(writer, new ReplayRecord(0.7, (ushort)ServerToClientMessageId.DespawnVehicle, MessageSendMode.Reliable, [1, 0]));
        }

        // Dropping one byte damages only the record written last, the one at 0.7 seconds. The
        // record at 0.5 is still whole, so Read must return exactly that one instead of failing.
        var cut = stream.ToArray()[..^1];

        var (header, records) = ReplayFile.Read(new MemoryStream(cut));
        Assert.Equal("Ada", header.RecordedBy);
        Assert.Equal(("Bo", 1), (ServerMessages.ReadPlayerJoined(Assert.Single(records).ToMessage()).UserName, 1));
    }
}
