/*
 * Records a short online flight and then plays it back, checking the replay list and the player on
 * the way. The first half switches recording on, creates a room and lets a companion fly past;
 * leaving the room gives the list a file to show. Two files that cannot be played are then written
 * beside it, and the second half opens, pauses, seeks and deletes. Two events shared by the steps
 * hold back the list's reader and the replay's opener, so that short-lived loading states last
 * long enough for a picture. Both hooks are put back to plain ones right after.
 */
using System.Numerics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Replays;
using Korvalin.Game.Network.Rooms;
using Korvalin.Protocol;

namespace Korvalin.Desktop.Smoke;

/// <summary>
/// The replay stops: recording switched on in the settings, a room with a second player who flies past, the replay
/// list (while it reads the folder, then with two files it cannot play beside the new one), the playback with its controls, and back to the list.
/// </summary>
public static class ReplayTour
{
    public const string RoomName = "Replay room";
    /// <summary>
    /// File name without extension, which is also how the row appears in the list.
    /// </summary>
    public const string OldVersionName = "Last season";
    /// <summary>
    /// The delete step finds its row by this name, so the file written below and the list entry
    /// must agree on it.
    /// </summary>
    public const string DamagedName = "Half written";

    public static IReadOnlyList<SmokeStep> Steps()
    {
        // Where the replayed second vehicle was at the previous check, or null if there was none.
        // Only ReplayedOtherFliesPast reads and writes it.
        Vector2? lastSeen = null;

        // Holds the list's read of the folder for one picture of the list while it reads.
        var gate = new ManualResetEventSlim(false);
        // Holds the opening of a replay in the same way, from the click on Watch until the step
        // after the loading picture sets it.
        var opening = new ManualResetEventSlim(false);

        // The replayed copy follows the recorded motion rather than being pushed, so its flight shows in its position:
        // upwards (lining up took it down), level with the first pilot so that both are in the picture.
        bool ReplayedOtherFliesPast()
        {
            var now = ReplayedOther()?.Core?.Transform.Position;
            var last = lastSeen;
            // Stored on every call, even when the test fails, so that the next check measures the
            // motion since this one. That makes the function stateful: calling it twice within one
            // check would compare the vehicle with itself.
            lastSeen = now;
            // The first pilot is any player with a vehicle who does not bear the companion's name.
            var level = NetworkManager.Instance?.Players.FirstOrDefault(p => p.Username != OnlineTour.CompanionName && p.Vehicles.Count > 0)?.Vehicles[0].Core?.Transform.Position.Y;
            // Passes when the vehicle rose more than 0.02 since the last check and is less than 3
            // below the pilot. From 1.00 to 1.05 with the pilot at 2 passes; with the pilot at 5
            // it is still too low, as 1.05 is not above 2. If either vehicle or the previous
            // position is missing, the result is false.
            return now is { } a && last is { } b && level is { } y && a.Y > b.Y + 0.02f && a.Y > y - 3;
        }

        return
        [
            new("back to the menu to record a room", c =>
            {
                if (c.Host.Preferences.GetString(NetworkManager.UsernameKey, "").Length == 0) c.Host.Preferences.SetString(NetworkManager.UsernameKey, "Ada");
                if (c.Host.Scenes.ActiveScene.Name != SceneNames.MainMenu) c.LoadScene(SceneNames.MainMenu);
            }, Seconds: 0.5f)
            {
                ReadyWhen = c => RoomsPanel.Instance is not null && c.Host.Get<MainMenuUi>() is not null && c.IsPictureClear,
            },
            new("the privacy question, if asked", c =>
            {
                if (c.Privacy is { IsShowing: true } dialog) Click(c, dialog.AcceptButton);
            }, Seconds: 0.3f)
            {
                ReadyWhen = c => c.Privacy is not { IsShowing: true },
            },
            new("the replay list while it reads the folder", c =>
            {
                // Replaced before the click, because opening the list is what starts the read.
                Replays(c)!.Reader = folder =>
                {
                    // The limit keeps the reader from hanging for good if the tour never reaches
                    // the step that sets the gate; after 30 seconds it reads the folder anyway.
                    gate.Wait(TimeSpan.FromSeconds(30));
                    return ReplayLibrary.List(folder);
                };
                Click(c, Menu(c).ReplaysButton);
            }, Seconds: 0.6f, Screenshot: "replays-reading")
            {
                // Both must hold at once: the panel has finished opening while the held read is
                // still running.
                ReadyWhen = c => Replays(c) is { Panel.IsFullyOpen: true, IsReading: true },
            },
            new("the replay list before anything is recorded", c =>
            {
                // Lets the waiting read finish. The reader is then swapped for one without a wait,
                // for the later times the list is read.
                gate.Set();
                Replays(c)!.Reader = folder => ReplayLibrary.List(folder);
            }, Seconds: 0.3f, Screenshot: "replays-empty")
            {
                ReadyWhen = c => Replays(c) is { Panel.IsFullyOpen: true, IsReading: false },
            },
            new("close the empty list", c => Click(c, Replays(c)!.CloseButton), Seconds: 0.4f)
            {
                ReadyWhen = c => Replays(c) is { IsOpen: false },
            },
            new("open the settings to record", c => Click(c, Menu(c).SettingsButton), Seconds: 0.5f)
            {
                ReadyWhen = c => Menu(c).SettingsPanel.IsFullyOpen,
            },
            new("switch recording on", c =>
            {
                // The control is a toggle, so clicking it while recording is already on would
                // switch it off.
                if (!Menu(c).Settings.RecordReplays) Click(c, Menu(c).Settings.RecordReplaysToggle!);
            }, Seconds: 0.5f, Screenshot: "replay-settings-record")
            {
                // Checks the stored preference, which is kept as the text "True", and so proves
                // that the click was saved and not merely drawn.
                ReadyWhen = c => c.Host.Preferences.GetString(ReplayFile.RecordKey, "") == "True",
            },
            new("close the settings", c => Click(c, Menu(c).SettingsCloseButton), Seconds: 0.4f)
            {
                ReadyWhen = c => !Menu(c).SettingsPanel.IsOpen,
            },
            new("list the rooms to record one", c => Click(c, Menu(c).RoomsButton), Seconds: 1)
            {
                ReadyWhen = c => Launcher.Instance is { ListsReceived: > 0 },
                TimeoutSeconds = 60,
            },
            new("create the recorded room", c =>
            {
                Launcher.Instance!.CreateRoomOverlay?.Open();
                Launcher.Instance.SetRoomName(RoomName);
                _ = Launcher.Instance.CreateRoom();
            }, Seconds: 1)
            {
                // The recorder is part of the wait: a room without one would run normally and
                // leave no file for the later steps.
                ReadyWhen = c => NetworkManager.Instance is { IsConnected: true, Recorder: not null } && GameManager.Instance is { IsStarted: true },
                TimeoutSeconds = 30,
            },
            new("a second player joins the recorded room", c =>
            {
                var companion = OnlineCompanion.Start(c.Host, OnlineTour.CompanionName, "Gunship");
                c.Host.Register(companion);
                companion.Join(RoomName);
            }, Seconds: 1)
            {
                // The second vehicle must be there with each segment synced before it is moved and
                // filmed.
                ReadyWhen = c => Other() is { } other && other.Segments.All(s => s.HasSynced),
                TimeoutSeconds = 120,
            },
            new("the second player lines up", c =>
            {
                // Lining up below sets up the pass: holding W afterwards carries the vehicle
                // upwards, and ReplayedOtherFliesPast looks for that upward motion in the replay.
                c.Host.Get<OnlineCompanion>()?.MoveTo(new Vector2(8, -6));
                c.Host.Get<OnlineCompanion>()?.Say("Watch this!");
            }, Seconds: 1.5f),
            new("the second player flies past", c => c.Host.Get<OnlineCompanion>()?.Hold(Key.W, true), Seconds: 1f, Screenshot: "replay-recording-room")
            {
                ReadyWhen = c => c.Host.Get<OnlineCompanion>()?.Vehicle is { Segments: [{ Rb: { } rb }, ..] } && rb.Velocity.Length() > 2,
            },
            new("the second player keeps flying", _ => { }, Seconds: 1.5f),
            new("the second player coasts", c => c.Host.Get<OnlineCompanion>()?.Hold(Key.W, false), Seconds: 1.5f),
            new("leave the recorded room", c =>
            {
                // Opens the room panel, which holds the button that closes the room.
                GameManager.Instance!.Pause();
                // The click waits 0.4 seconds for the panel to open, and the button is looked up
                // only then.
                c.Host.Routines.Schedule(0.4f, () =>
                {
                    if (OnlineFlight.Instance?.CloseRoomButton is { } button) Click(c, button);
                });
            }, Seconds: 1)
            {
                ReadyWhen = c => c.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu && c.IsPictureClear,
                TimeoutSeconds = 60,
            },
            new("the second player goes", c =>
            {
                if (c.Host.Get<OnlineCompanion>() is not { } companion) return;
                companion.Dispose();
                c.Host.Unregister(companion);
                // Written only now, after the picture of the empty list and before the list is
                // opened again, so that the next read finds them.
                WriteUnplayableReplays(c.Host);
            }, Seconds: 0.2f),
            new("open the replay list", c => Click(c, Menu(c).ReplaysButton), Seconds: 0.8f, Screenshot: "replays-list")
            {
                // Three rows are the new recording and the two unplayable files; a folder with
                // older replays may show more.
                ReadyWhen = c => Replays(c) is { IsOpen: true, IsReading: false, Rows.Count: >= 3 } && Replays(c)!.Panel.IsFullyOpen,
            },
            new("the replay loading", c =>
            {
                // Set before the click on Watch, so that the opening is held and the loading state
                // can be pictured.
                Replays(c)!.Opener = path =>
                {
                    opening.Wait(TimeSpan.FromSeconds(30));
                    return ReplaySession.Open(path);
                };
                // Picks by CanPlay, since the two files written earlier are in the same list and
                // cannot be watched.
                Click(c, Replays(c)!.Rows.First(r => r.Entry.CanPlay).WatchButton);
            }, Seconds: 0.4f, Screenshot: "replays-loading")
            {
                ReadyWhen = c => Replays(c) is { IsOpening: true },
            },
            new("watch the new replay", c =>
            {
                // Releases the held opening first, then restores the direct opener for any replay
                // opened later.
                opening.Set();
                Replays(c)!.Opener = ReplaySession.Open;
            }, Seconds: 1)
            {
                // The next steps use the player's controls, so they wait until it has a client and
                // the picture is clear.
                ReadyWhen = c => ReplayPlayer.Instance?.Client is not null && c.IsPictureClear,
                TimeoutSeconds = 20,
            },
            new("watch at double speed", c => Click(c, ReplayPlayer.Instance!.SpeedButtons[2]), Seconds: 0.5f, Screenshot: "replay-playback")
            {
                // The picture waits for the second player's pass.
                ReadyWhen = c => ReplayPlayer.Instance is { Session.Speed: 2 } && ReplayedOtherFliesPast(),
                TimeoutSeconds = 60,
            },
            new("pause the replay", c => Click(c, ReplayPlayer.Instance!.PauseButton), Seconds: 0.6f, Screenshot: "replay-paused")
            {
                ReadyWhen = c => ReplayPlayer.Instance is { Session.Paused: true },
            },
            new("seek back on the bar", c =>
            {
                var bar = ReplayPlayer.Instance!.SeekBar.UiRect.ScreenRect;
                // Clicks a fifth of the way along the bar at half its height. On a bar starting at
                // 100 and 600 wide that is x = 220.
                c.Input.Click(new Vector2(bar.X + (bar.Width * 0.2f), bar.Y + (bar.Height / 2)));
            }, Seconds: 1, Screenshot: "replay-seek")
            {
                // Any playhead in the first half passes. The click aims at 20 percent, which
                // leaves room for the replay to move on before the check.
                ReadyWhen = c => ReplayPlayer.Instance is { Client: { } client } && client.Playhead < client.Duration * 0.5 && c.IsPictureClear,
            },
            new("leave the replay", c => Click(c, ReplayPlayer.Instance!.ExitButton), Seconds: 0.5f)
            {
                ReadyWhen = c => c.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu && Replays(c) is { IsOpen: true, IsReading: false } && c.IsPictureClear,
                TimeoutSeconds = 20,
            },
            new("ask to delete the damaged replay", c => Click(c, Replays(c)!.Rows.First(r => r.Entry.Name == DamagedName).DeleteButton), Seconds: 0.5f, Screenshot: "replays-delete")
            {
                ReadyWhen = c => Menu(c).Dialog.IsOpen,
            },
            new("delete it", c => Click(c, Menu(c).Dialog.ConfirmButton), Seconds: 0.5f)
            {
                // The deletion counts as done when the list has been read again without the
                // damaged entry and the dialog has closed.
                ReadyWhen = c => Replays(c) is { IsReading: false } list && list.Rows.All(r => r.Entry.Name != DamagedName) && !Menu(c).Dialog.IsOpen,
            },
            // The list is modal: left open, it would swallow the next tour's clicks on the menu.
            new("close the replay list", c =>
            {
                Click(c, Replays(c)!.CloseButton);
                // Switches recording off again, so that rooms created by later tours are not
                // recorded.
                c.Host.Preferences.SetString(ReplayFile.RecordKey, "False");
            }, Seconds: 0.5f)
            {
                ReadyWhen = c => Replays(c) is { IsOpen: false },
            },
        ];
    }

    /// <summary>
    /// For steps that know the menu is loaded: without one, the first use of the result throws.
    /// Replays below gives null instead, which suits conditions checked while scenes change.
    /// </summary>
    private static MainMenuUi Menu(SmokeContext c) => c.Host.Get<MainMenuUi>()!;

    private static ReplaysPanel? Replays(SmokeContext c) => c.Host.Get<MainMenuUi>()?.Replays;

    /// <summary>
    /// Works for any control whose object carries a UiRect, which is why it takes a Component and
    /// not a Button.
    /// </summary>
    private static void Click(SmokeContext c, Component control) => c.Input.Click(control.GetComponent<UiRect>()!.ScreenRect.Center);

    private static Game.Vehicles.Vehicle? Other() =>
        NetworkManager.Instance?.Players.FirstOrDefault(p => !p.IsLocal && p.Vehicles.Count > 0)?.Vehicles[0];

    /// <summary>
    /// Finds the companion by name, whereas Other above relies on the local flag of a live room.
    /// </summary>
    private static Game.Vehicles.Vehicle? ReplayedOther() =>
        NetworkManager.Instance?.Players.FirstOrDefault(p => p.Username == OnlineTour.CompanionName && p.Vehicles.Count > 0)?.Vehicles[0];

    // A replay of another version of the game and one cut off inside its header: the list must say why they don't play.
    private static void WriteUnplayableReplays(Host host)
    {
        // Without a replay folder nothing is written.
        if (ReplayFile.Directory(host) is not { } folder) return;
        Directory.CreateDirectory(folder);
        // The block closes the file before the method goes on, so the list can read it afterwards.
        using (var writer = new BinaryWriter(File.Create(Path.Combine(folder, OldVersionName + ReplayFile.Extension))))
        {
            // One above the running protocol version, so the header is well formed but does not
            // match, whatever the current number is.
            ReplayFile.WriteHeader(writer, new ReplayHeader(NetworkSettings.ProtocolVersion + 1, "0.9.0", "Old room", "Ada", 0, 0, DateTime.UtcNow.AddDays(-40)));
        }

        // The file ends after these 15 bytes, before the rest of a header could be read.
        File.WriteAllBytes(Path.Combine(folder, DamagedName + ReplayFile.Extension), "KORVALIN REPLAY"u8.ToArray());
    }
}
