/*
 * Drives the replay list and the playback bar in a headless game, by clicks, keys and stepped
 * frames. Replay files are put in the game's data folder, mostly in the callback given to
 * MenuGame.Start, then the list is opened and its rows, labels and dialogs are checked. The list
 * reads the folder and opens files on worker threads but shows the results in a frame, so a test
 * must call Settle after any action that starts such work and before it looks at the rows. Some
 * tests replace the list's Reader or Opener with one that waits on a gate or throws, to hold the
 * work in progress or make it fail. WatchFirst goes on from the list to a running replay.
 */
using Korvalin.Engine.Inputs;
using Korvalin.Game.Gameplay.Scenes;
using Korvalin.Game.Network.Replays;
using Korvalin.Game.Tests.MainMenu;

namespace Korvalin.Game.Tests.Network.Replays;

/// <summary>The replay list and the playback bar, through clicks and keys as a player uses them.</summary>
public sealed class ReplaysMenuTests
{
    private static string Folder(MenuGame game) => Path.Combine(game.DataDirectory, ReplayFile.Folder);

    /// <summary>
    /// Opens the list by its button and returns it with its rows built. The frames let the panel
    /// finish opening, which is asserted before the wait for the folder. A test that holds the read
    /// back cannot use this, since Settle would wait for that read.
    /// </summary>
    private static ReplaysPanel OpenList(MenuGame game)
    {
        game.Click(game.Ui.ReplaysButton);
        game.Host.RunFrames(20);
        Assert.True(game.Ui.Replays.Panel.IsFullyOpen);
        Settle(game);
        return game.Ui.Replays;
    }

    // A read runs on a worker thread: a bounded wait for it, not for time to pass.
    private static void WaitFor(Task task) => Assert.True(task.Wait(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken), "The replay folder was not read.");

    /// <summary>Waits for the list's read of the folder (on its worker thread) and the frame that builds its rows.</summary>
    private static void Settle(MenuGame game)
    {
        // The order matters: an open that fails is followed by a new look at the folder, so the
        // opening is waited for first and the reading after it. Each task is waited for and then
        // frames are run, because a finished task changes nothing on screen until a frame takes up
        // its result. The task is captured by the pattern, so a property that turns null in
        // between does no harm.
        var list = game.Ui.Replays;
        if (list.Opening is { } opening) WaitFor(opening);
        Assert.True(game.Host.RunUntil(() => !list.IsOpening, 10), "The replay was not opened.");
        if (list.Reading is { } reading) WaitFor(reading);
        Assert.True(game.Host.RunUntil(() => !list.IsReading, 10), "The rows were not built.");
    }

    /// <summary>
    /// Starts the first playable row and returns once the client exists, the scene has loaded and
    /// the fade is gone. The extra 70 frames let the replay run a little, which the playback test
    /// relies on when it expects the playhead beyond 0.5 s. The returned player is replaced by a
    /// seek backwards, so a caller must fetch the instance again after one.
    /// </summary>
    private static ReplayPlayer WatchFirst(MenuGame game)
    {
        game.Click(OpenList(game).Rows.First(r => r.Entry.CanPlay).WatchButton);
        Settle(game);
        Assert.True(game.Host.RunUntil(() => game.Host.Run(() => ReplayPlayer.Instance?.Client is not null) && !game.Host.Scenes.IsLoading && game.Host.Scenes.FadeAlpha == 0, 300), "The replay did not start.");
        game.Host.RunFrames(70);
        return game.Host.Run(() => ReplayPlayer.Instance!);
    }

    [Fact]
    public void The_record_switch_in_the_settings_is_remembered_and_is_the_same_switch_as_in_the_list()
    {
        // Both games get this directory, so the second one can know the switch only from what the
        // first one saved. The first is disposed before the second starts, and both before the
        // directory is deleted.
        var data = Directory.CreateTempSubdirectory("korvalin-record-").FullName;
        try
        {
            using (var game = MenuGame.Start("[]", dataDirectory: data))
            {
                Assert.False(game.Settings.RecordReplaysToggle!.IsOn);
                game.Click(game.Ui.SettingsButton);
                game.Host.RunFrames(20);
                game.Click(game.Settings.RecordReplaysToggle);
                Assert.Equal("True", game.Host.Preferences.GetString(ReplayFile.RecordKey));
            }

            using (var game = MenuGame.Start("[]", dataDirectory: data))
            {
                Assert.True(game.Settings.RecordReplays);
                Assert.True(game.Settings.RecordReplaysToggle!.IsOn);
                var list = OpenList(game);
                Assert.True(list.RecordToggle.IsOn);
                // Switches it off from the list this time, and the toggle in the settings must
                // follow without being clicked. Together with the first half this shows one stored
                // value behind two toggles.
                game.Click(list.RecordToggle);
                Assert.Equal("False", game.Host.Preferences.GetString(ReplayFile.RecordKey));
                Assert.False(game.Settings.RecordReplaysToggle.IsOn);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void An_empty_list_says_how_to_record_a_replay()
    {
        using var game = MenuGame.Start("[]");

        var list = OpenList(game);

        Assert.Empty(list.Rows);
        Assert.True(list.EmptyLabel.GameObject.ActiveInHierarchy);
        Assert.Contains("Record replays", list.EmptyLabel.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows start to overflow somewhere between 5 and 8 files. A change of row or panel height
    /// can move that point and would then need other numbers here.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(8, true)]
    public void The_list_scrolls_only_when_its_rows_overflow_it(int files, bool scrolls)
    {
        using var game = MenuGame.Start("[]", g =>
        {
            for (var i = 0; i < files; i++) ReplayFiles.Write(Folder(g), "room " + i, ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room()));
        });

        var list = OpenList(game);

        Assert.Equal(files, list.Rows.Count);
        Assert.False(list.EmptyLabel.GameObject.ActiveSelf);
        // Inactive objects are included because the scrollbar's object is switched off while the
        // rows fit; without that the search would find nothing in the first two cases.
        Assert.Equal(scrolls, list.GetComponentInChildren<Engine.UI.Scrollbar>(includeInactive: true)!.GameObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(ReplayFiles.Unplayable), MemberType = typeof(ReplayFiles))]
    public void A_file_that_cannot_be_played_shows_why_in_its_row_and_its_watch_button_does_nothing(string kind, string reason)
    {
        using var game = MenuGame.Start("[]", g =>
        {
            ReplayFiles.Write(Folder(g), "good", ReplayFiles.Bytes(ReplayFiles.Header("Ada's room"), ReplayFiles.Room(length: 20)));
            ReplayFiles.Write(Folder(g), "bad", ReplayFiles.UnplayableBytes(kind));
        });

        var list = OpenList(game);
        var good = list.Rows.Single(r => r.Entry.Name == "good");
        var bad = list.Rows.Single(r => r.Entry.Name == "bad");
        // Clicks the disabled button on purpose. Running frames and settling gives a wrongly
        // started opening the time to show itself before the scene name is checked.
        game.Click(bad.WatchButton);
        game.Host.RunFrames(10);
        Settle(game);

        // The title is the room name from the header, and the detail line of a playable file is
        // its file name. In a row that cannot be played the detail line holds the reason instead.
        Assert.Equal(("Ada's room", "good"), (good.Title.Text, good.Detail.Text));
        Assert.Contains(good.Root.GetComponentsInChildren<Engine.UI.Label>(), l => l.Text == "Ada, Bo");
        Assert.Contains(good.Root.GetComponentsInChildren<Engine.UI.Label>(), l => l.Text == "0:20");
        Assert.True(good.WatchButton.Interactable);
        Assert.False(bad.WatchButton.Interactable);
        Assert.Contains(reason, bad.Detail.Text, StringComparison.Ordinal);
        Assert.Equal(SceneNames.MainMenu, game.Host.Scenes.ActiveScene.Name);
        // The bytes are built again from the kind and compared with the file, so showing the
        // reason must not have changed it.
        Assert.Equal(ReplayFiles.UnplayableBytes(kind), File.ReadAllBytes(bad.Entry.Path));
    }

    [Fact]
    public void A_replay_damaged_after_the_list_was_read_is_explained_and_not_played()
    {
        using var game = MenuGame.Start("[]", g => ReplayFiles.Write(Folder(g), "soon broken", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room())));
        var list = OpenList(game);
        var row = Assert.Single(list.Rows);
        // The row was built while the file was good, so its button is still enabled and the click
        // goes through. The damage can only be noticed when the file is opened.
        File.WriteAllBytes(row.Entry.Path, ReplayFiles.UnplayableBytes("other-version"));

        game.Click(row.WatchButton);
        game.Host.RunFrames(10);
        Settle(game);

        Assert.True(game.Ui.Dialog.IsOpen);
        Assert.Contains("another version of the game", game.Ui.Dialog.Message.Text, StringComparison.Ordinal);
        Assert.Equal(SceneNames.MainMenu, game.Host.Scenes.ActiveScene.Name);
        // Takes the row from the list again, not the one held from before: after the failed
        // opening the file has to be shown as unplayable.
        Assert.False(Assert.Single(list.Rows).WatchButton.Interactable);
        Assert.True(File.Exists(row.Entry.Path));
    }

    [Fact]
    public void Watch_opens_the_file_off_the_game_thread_says_it_is_loading_and_a_double_click_starts_one_load()
    {
        using var game = MenuGame.Start("[]", g =>
        {
            ReplayFiles.Write(Folder(g), "one", ReplayFiles.Bytes(ReplayFiles.Header("Ada's room"), ReplayFiles.Room(length: 20)));
            ReplayFiles.Write(Folder(g), "two", ReplayFiles.Bytes(ReplayFiles.Header("Bo's room"), ReplayFiles.Room(length: 20)));
        });
        // Holds the opener on its worker thread until the test has looked at the loading state.
        // The opener gives up waiting after 20 s, so a failing test does not leave a thread stuck
        // for good.
        using var gate = new ManualResetEventSlim(false);
        var list = OpenList(game);
        var gameThread = Environment.CurrentManagedThreadId;
        // Filled from the opener's thread, hence a concurrent collection. Its size counts the
        // openings and its content tells on which thread they ran.
        var openedOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        list.Opener = path =>
        {
            openedOn.Add(Environment.CurrentManagedThreadId);
            gate.Wait(TimeSpan.FromSeconds(20));
            return ReplaySession.Open(path);
        };
        var first = list.Rows[0];
        var other = list.Rows[1];

        game.Click(first.WatchButton);
        game.Click(first.WatchButton);
        // Calls Watch directly, past the disabled button, so that the list's own refusal of a
        // second load is tested and not just the button's state.
        game.Host.Run(() => list.Watch(other.Entry));
        // Thirty frames must pass while the opener is still blocked. An opening on the game thread
        // would stop here until the gate's time ran out.
        var frame = game.Host.Clock.FrameCount;
        game.Host.RunFrames(30);

        Assert.Equal(frame + 30, game.Host.Clock.FrameCount);
        Assert.True(list.IsOpening);
        Assert.Equal(SceneNames.MainMenu, game.Host.Scenes.ActiveScene.Name);
        Assert.Equal(Korvalin.Game.Presentation.Overlays.LoadingOverlay.Text, Gameplay.MainMenu.MenuStyle.LabelOf(first.WatchButton).Text);
        Assert.Equal(ReplaysPanel.WatchText, Gameplay.MainMenu.MenuStyle.LabelOf(other.WatchButton).Text);
        Assert.False(other.WatchButton.Interactable);

        gate.Set();
        Settle(game);
        Assert.True(game.Host.RunUntil(() => game.Host.Run(() => ReplayPlayer.Instance?.Client is not null), 300), "The replay did not start.");
        // Two clicks and one direct call have led to a single opening, and the session's path
        // shows that the first request won.
        var opened = Assert.Single(openedOn);
        Assert.NotEqual(gameThread, opened);
        Assert.Equal(first.Entry.Path, game.Host.Get<ReplaySession>()!.Path);
        Assert.Empty(game.Host.Errors);
    }

    [Theory]
    [InlineData("vanished")]
    [InlineData("throws")]
    public void A_replay_that_vanished_or_whose_reader_fails_is_explained_and_the_list_answers_again(string kind)
    {
        using var game = MenuGame.Start("[]", g => ReplayFiles.Write(Folder(g), "room", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room())));
        var list = OpenList(game);
        var row = Assert.Single(list.Rows);
        // One case fails because the file is gone by the time of the click, the other because the
        // reader itself throws. Both must end in a dialog and a warning, with nothing logged as an
        // error.
        if (kind == "vanished") File.Delete(row.Entry.Path);
        else list.Opener = _ => throw new InvalidOperationException("the reader tripped");

        game.Click(row.WatchButton);
        Settle(game);

        Assert.True(game.Ui.Dialog.IsOpen);
        Assert.Equal(kind == "vanished" ? ReplaySession.GoneText : "The replay could not be read: the reader tripped", game.Ui.Dialog.Message.Text);
        Assert.Equal(SceneNames.MainMenu, game.Host.Scenes.ActiveScene.Name);
        Assert.False(list.IsOpening);
        Assert.Contains(game.Host.Warnings, w => w.Message.StartsWith("[Client] The replay room cannot be played: ", StringComparison.Ordinal));
        Assert.Empty(game.Host.Errors);
        // The list is read again after the failure. In the throwing case the file itself is fine,
        // so its row can be watched again; the vanished file has no row any more.
        if (kind == "throws") Assert.True(Assert.Single(list.Rows).WatchButton.Interactable);
        else Assert.Empty(list.Rows);
    }

    [Fact]
    public void The_folder_is_read_off_the_game_thread_and_the_list_says_so_while_the_menu_keeps_running()
    {
        using var game = MenuGame.Start("[]", g => ReplayFiles.Write(Folder(g), "room", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room())));
        using var gate = new ManualResetEventSlim(false);
        var list = game.Ui.Replays;
        var gameThread = Environment.CurrentManagedThreadId;
        // Starts as the game thread's id, so the comparison at the end also fails if the reader
        // was never called.
        var readOn = gameThread;
        // Must be set before the button is clicked, because opening the list starts the read.
        list.Reader = folder =>
        {
            readOn = Environment.CurrentManagedThreadId;
            gate.Wait(TimeSpan.FromSeconds(20));
            return ReplayLibrary.List(folder);
        };

        // Clicks the button directly instead of using OpenList, which would wait for the read that
        // the gate is holding.
        game.Click(game.Ui.ReplaysButton);
        var frame = game.Host.Clock.FrameCount;
        game.Host.RunFrames(30);
        Assert.Equal(frame + 30, game.Host.Clock.FrameCount);
        Assert.True(list.IsReading);
        Assert.Empty(list.Rows);
        Assert.True(list.EmptyLabel.GameObject.ActiveInHierarchy);
        Assert.Equal(ReplaysPanel.ReadingText, list.EmptyLabel.Text);
        Assert.Equal("", list.CountLabel.Text);

        gate.Set();
        Settle(game);
        Assert.NotEqual(gameThread, readOn);
        Assert.Equal(["room"], list.Rows.Select(r => r.Entry.Name));
        Assert.False(list.EmptyLabel.GameObject.ActiveSelf);
        Assert.Equal("1 replay", list.CountLabel.Text);
    }

    [Fact]
    public void A_read_overtaken_by_a_newer_one_is_dropped_when_it_comes_in_late()
    {
        using var game = MenuGame.Start("[]", g => ReplayFiles.Write(Folder(g), "first", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room())));
        using var gate = new ManualResetEventSlim(false);
        var list = game.Ui.Replays;
        list.Reader = folder =>
        {
            gate.Wait(TimeSpan.FromSeconds(20));
            return ReplayLibrary.List(folder);
        };
        game.Click(game.Ui.ReplaysButton);
        game.Host.RunFrames(20);
        // Kept now, because the refresh below puts its own task in Reading and the overtaken one
        // could no longer be waited for.
        var slow = list.Reading!;

        ReplayFiles.Write(Folder(game), "second", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room()));
        // The blocked read goes on in the old delegate; this one serves the refresh. Settle
        // therefore finishes with the newer read while the older is still waiting at the gate.
        list.Reader = folder => ReplayLibrary.List(folder);
        game.Host.Run(list.Refresh);
        Settle(game);
        // The old reader lists the folder only after passing the gate, when both files are there.
        // If its result were added to the rows, the names would appear twice. The three frames
        // give it the chance to be taken up before the check.
        gate.Set();
        WaitFor(slow);
        game.Host.RunFrames(3);

        // The late read of one file adds nothing to the two rows of the newer one.
        Assert.Equal(["first", "second"], list.Rows.Select(r => r.Entry.Name).Order(StringComparer.Ordinal));
        Assert.False(list.IsReading);
    }

    [Fact]
    public void An_unreadable_file_is_logged_once_and_a_failing_read_says_why_without_a_crash()
    {
        using var game = MenuGame.Start("[]", g => ReplayFiles.Write(Folder(g), "bad", ReplayFiles.UnplayableBytes("not-a-replay")));
        var list = OpenList(game);
        // A second read of the same bad file. The first happened when the list opened, so one
        // warning after two reads shows that it is not repeated with every refresh.
        game.Host.Run(list.Refresh);
        Settle(game);
        Assert.Single(game.Host.Warnings, w => w.Message.StartsWith("[Client] The replay bad cannot be played: ", StringComparison.Ordinal));

        // Here the whole read fails and not a single file. The rows from the earlier read must go,
        // and the reason stands where the count of replays is otherwise shown.
        list.Reader = _ => throw new IOException("the disk went away");
        game.Host.Run(list.Refresh);
        Settle(game);
        Assert.Empty(list.Rows);
        Assert.Equal("The replay folder cannot be read: the disk went away", list.CountLabel.Text);
        Assert.Contains(game.Host.Warnings, w => w.Message == "[Client] The replay folder cannot be read: the disk went away");
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void Deleting_asks_first_and_only_a_confirmed_delete_removes_the_file()
    {
        using var game = MenuGame.Start("[]", g =>
        {
            ReplayFiles.Write(Folder(g), "keep", ReplayFiles.Bytes(ReplayFiles.Header(), ReplayFiles.Room()));
            ReplayFiles.Write(Folder(g), "drop", ReplayFiles.UnplayableBytes("not-a-replay"));
        });
        var list = OpenList(game);
        var drop = list.Rows.Single(r => r.Entry.Name == "drop");

        game.Click(drop.DeleteButton);
        game.Host.RunFrames(20);
        Assert.True(game.Ui.Dialog.IsOpen);
        game.Click(game.Ui.Dialog.CancelButton);
        game.Host.RunFrames(20);
        Settle(game);
        Assert.True(File.Exists(drop.Entry.Path));

        // Looks the row up again by name, so the test does not depend on the row object from
        // before the dialog still being in use.
        game.Click(list.Rows.Single(r => r.Entry.Name == "drop").DeleteButton);
        game.Host.RunFrames(20);
        game.Click(game.Ui.Dialog.ConfirmButton);
        game.Host.RunFrames(5);
        // The file is removed on confirming, but the rows follow only when the folder has been
        // read again, so the list is settled first.
        Settle(game);

        Assert.False(File.Exists(drop.Entry.Path));
        Assert.Equal(["keep"], list.Rows.Select(r => r.Entry.Name));
        Assert.True(File.Exists(Path.Combine(Folder(game), "keep" + ReplayFile.Extension)));
    }

    [Fact]
    public void The_playback_bar_pauses_changes_speed_seeks_both_ways_and_leaves_back_to_the_list()
    {
        using var game = MenuGame.Start("[]", g => ReplayFiles.Write(Folder(g), "room", ReplayFiles.Bytes(ReplayFiles.Header("Ada's room"), ReplayFiles.Room(length: 20))));
        var player = WatchFirst(game);
        Assert.Equal(SceneNames.Replay, game.Host.Scenes.ActiveScene.Name);
        Assert.Equal(20, player.Client!.Duration);
        Assert.True(player.Client.Playhead > 0.5, "it plays by itself");
        // The room of this length puts two marks on the bar.
        Assert.Equal(2, player.SeekBar.GetComponentsInChildren<Engine.UI.Image>().Count(i => i.GameObject.Name == "Moment"));

        // Paused, the playhead holds; the button says what it will do next.
        game.Click(player.PauseButton);
        // Pausing also keeps the seeks below exact: the playhead cannot drift between a click and
        // its check.
        var held = player.Client.Playhead;
        game.Host.RunFrames(60);
        Assert.Equal(held, player.Client.Playhead);
        Assert.Contains("paused", player.StatusText, StringComparison.Ordinal);
        Assert.Equal(ReplayPlayer.PlayText, Gameplay.MainMenu.MenuStyle.LabelOf(player.PauseButton).Text);

        // Forward on the bar: at once, in place.
        var bar = player.SeekBar.UiRect.ScreenRect;
        // Three quarters of 20 s is 15 s, and the range of 13 to 17 leaves room for the bar's
        // edges. The player must be the same object afterwards, since going forward needs no
        // restart.
        game.Host.Script.Click(new System.Numerics.Vector2(bar.X + (bar.Width * 0.75f), bar.Y + (bar.Height / 2)));
        game.Host.RunFrames(3);
        Assert.Same(player, game.Host.Run(() => ReplayPlayer.Instance));
        Assert.InRange(player.Client.Playhead, 13, 17);

        // Back on the bar: the room is played again up to there, still paused, with no fade.
        game.Host.Script.Click(new System.Numerics.Vector2(bar.X + (bar.Width * 0.25f), bar.Y + (bar.Height / 2)));
        // A quarter of 20 s is 5 s, which lies behind the playhead, so the room is played again
        // from the start by a new player. The wait is for an instance that differs from the old
        // one and already has its client. The pause survives because it is held in the session.
        Assert.True(game.Host.RunUntil(() => game.Host.Run(() => ReplayPlayer.Instance is { Client: not null } p && !ReferenceEquals(p, player)), 30), "The replay was not played again.");
        player = game.Host.Run(() => ReplayPlayer.Instance!);
        Assert.InRange(player.Client!.Playhead, 3, 7);
        Assert.True(player.Session!.Paused);
        Assert.Equal(0, game.Host.Run(() => Korvalin.Game.Presentation.Overlays.Blackout.Instance!.Alpha));

        // Four times as fast: the rest (about 15 s) plays in about 4 s.
        game.Click(player.SpeedButtons[3]);
        game.Click(player.PauseButton);
        Assert.Equal(4, player.Session.Speed);
        game.Host.RunSeconds(4.5f);
        Assert.True(player.Client.AtEnd);
        Assert.Contains("end", player.StatusText, StringComparison.Ordinal);
        Assert.Equal(ReplayPlayer.AgainText, Gameplay.MainMenu.MenuStyle.LabelOf(player.PauseButton).Text);

        // Escape leaves; the menu opens the list it came from.
        game.Host.Script.Tap(Key.Escape);
        Assert.True(game.Host.RunUntil(() => game.Host.Scenes.ActiveScene.Name == SceneNames.MainMenu && game.Host.Get<Gameplay.MainMenu.MainMenuUi>() is { Replays.IsOpen: true }, 300), "Escape did not lead back to the list.");
        // The fourfold speed must not stay behind in the menu.
        Assert.Equal(1f, game.Host.Clock.TimeScale);
        Assert.Empty(game.Host.Errors);
    }
}
