using System.Numerics;
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Inputs;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Presentation.DebugTools;

namespace Korvalin.Game.Tests.Presentation;

public sealed class DebugConsoleTests : IDisposable
{
    private readonly PresentationHost _game = new();
    private readonly DebugConsole _console;

    public DebugConsoleTests()
    {
        _console = _game.Run(() => DebugConsole.Build(_game.Host));
        _game.Host.RunFrames(1);
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Log_lines_show_newest_first_coloured_by_kind_without_stack_traces()
    {
        _game.Run(() =>
        {
            _game.Host.Log.Info("one");
            _game.Host.Log.Warning("two");
            _game.Host.Log.Write(LogLevel.Error, "three", "at Somewhere()");
        });
        Assert.Equal("<color=red>three</color>\n<color=yellow>two</color>\n<color=white>one</color>\n", _console.Logs);
    }

    [Fact]
    public void Only_the_most_recent_lines_are_kept()
    {
        _game.Run(() =>
        {
            for (var i = 0; i < 1000; i++) _game.Host.Log.Info("line " + i);
        });
        Assert.Equal(DebugConsole.DefaultMaxLines, _console.LineCount);
        Assert.StartsWith("<color=white>line 999</color>\n", _console.Logs, StringComparison.Ordinal);
        Assert.EndsWith("<color=white>line 800</color>\n", _console.Logs, StringComparison.Ordinal);
    }

    [Fact]
    public void Markup_in_a_message_is_shown_as_written_not_applied()
    {
        _game.Run(() => _game.Host.Log.Info("<b>bold</color> text"));
        Assert.DoesNotContain("<b>", _console.Logs, StringComparison.Ordinal);
        Assert.Contains("‹b>bold‹/color> text", _console.Logs, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.Backquote)]
    [InlineData(Key.F1)]
    public void A_key_toggles_the_console_and_the_box_shows_the_log(Key key)
    {
        _game.Run(() => _game.Host.Log.Warning("visible"));
        _game.Host.Script.Tap(key);
        _game.Host.RunFrames(12);
        Assert.True(_console.IsOpen);
        Assert.True(_console.Overlay!.IsFullyOpen);
        Assert.Contains("visible", _console.LogLabel!.Text, StringComparison.Ordinal);
        var box = _game.Run(() => _console.Overlay.GetComponent<Korvalin.Engine.UI.UiRect>()!.ScreenRect);
        Assert.Equal(new Vector2(5, 5), box.Min);
        Assert.Equal(1280 / 3f, box.Width, 1);
        Assert.Equal(720 / 3f, box.Height, 1);

        _game.Host.Script.Tap(key);
        _game.Host.RunFrames(2);
        Assert.False(_console.IsOpen);
    }

    [Fact]
    public void Five_fingers_toggle_once_and_lifting_one_and_putting_it_back_toggles_again()
    {
        Touch[] Fingers(int n) => [.. Enumerable.Range(0, n).Select(i => new Touch(i, new Vector2(100 * i, 300), TouchPhase.Stationary))];
        _game.Run(() => _game.Host.Input.SetTouches(Fingers(5)));
        _game.Host.RunFrames(5);
        Assert.True(_console.IsOpen);
        _game.Run(() => _game.Host.Input.SetTouches(Fingers(4)));
        _game.Host.RunFrames(2);
        Assert.True(_console.IsOpen);
        _game.Run(() => _game.Host.Input.SetTouches(Fingers(5)));
        _game.Host.RunFrames(2);
        Assert.False(_console.IsOpen);
    }

    [Fact]
    public void A_registered_command_runs_with_its_arguments_from_the_command_line()
    {
        string[]? received = null;
        _game.Run(() => DebugConsole.RegisterCommand("spawn", "spawns a thing", args => received = args));
        _game.Host.Script.Tap(Key.Backquote);
        _game.Host.RunFrames(12);
        _game.Click(_game.Center(_console.CommandField!.UiRect));
        _game.Host.Script.Type("spawn target \"big one\" 3");
        _game.Host.RunFrames(1);
        _game.Host.Script.Tap(Key.Enter);
        _game.Host.RunFrames(2);

        Assert.Equal(["target", "big one", "3"], received!);
        Assert.Equal("", _console.CommandField.Text);
        Assert.Contains("<color=white>> spawn target \"big one\" 3</color>", _console.Logs, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Key.Backquote)]
    [InlineData(Key.F1)]
    public void Opening_focuses_the_command_line_and_a_command_reads_above_its_own_output(Key key)
    {
        _game.Run(() =>
        {
            _game.Host.Log.Info("older");
            DebugConsole.RegisterCommand("count", "counts", _ =>
            {
                _game.Host.Log.Info("first");
                _game.Host.Log.Info("second");
            });
        });
        _game.Host.Script.Tap(key);
        _game.Host.RunFrames(2);
        Assert.True(_console.CommandField!.IsFocused);
        Assert.Equal("", _console.CommandField.Text);

        _game.Host.Script.Type("count");
        _game.Host.RunFrames(1);
        _game.Host.Script.Tap(Key.Enter);
        _game.Host.RunFrames(2);
        Assert.StartsWith("<color=white>> count</color>\n<color=white>first</color>\n<color=white>second</color>\n<color=white>older</color>\n", _console.Logs, StringComparison.Ordinal);
        Assert.True(_console.CommandField.IsFocused);
    }

    [Fact]
    public void Unknown_commands_and_failing_handlers_are_logged_not_thrown()
    {
        _game.Run(() => DebugConsole.RegisterCommand("boom", "fails", _ => throw new InvalidOperationException("bang")));
        Assert.False(_game.Run(() => DebugConsole.RunCommand("nothing here")));
        Assert.False(_game.Run(() => DebugConsole.RunCommand("boom")));
        Assert.Contains(_game.Host.Warnings, w => w.Message.Contains("\"nothing\"", StringComparison.Ordinal));
        Assert.Contains(_game.Host.Errors, e => e.Message.Contains("bang", StringComparison.Ordinal));
    }

    [Fact]
    public void Help_lists_commands_and_clear_empties_the_console()
    {
        _game.Run(() => DebugConsole.RegisterCommand("spawn", "spawns a thing", _ => { }));
        _game.Run(() => DebugConsole.RunCommand("help"));
        Assert.Contains("spawn - spawns a thing", _console.Logs, StringComparison.Ordinal);
        _game.Run(() => DebugConsole.RunCommand("CLEAR"));
        Assert.Equal(0, _console.LineCount);
    }

    [Fact]
    public void A_scene_command_goes_with_its_scene_while_the_console_stays()
    {
        _game.Host.Scenes.Register("A", h => DebugConsole.RegisterCommand(h, "here", "only in A", _ => { }));
        _game.Host.Scenes.Register("B", h => DebugConsole.Build(h));
        _game.Run(() => _game.Host.Scenes.LoadScene("A"));
        _game.Host.RunFrames(1);
        Assert.True(DebugCommands.Of(_game.Host).Contains("here"));
        _game.Run(() => _game.Host.Scenes.LoadScene("B"));
        _game.Host.RunFrames(1);

        Assert.False(DebugCommands.Of(_game.Host).Contains("here"));
        Assert.True(DebugCommands.Of(_game.Host).Contains("help"));
        Assert.Same(_console, _game.Run(() => DebugConsole.Instance));
        Assert.False(_console.IsDestroyed);
    }

    [Fact]
    public void Control_m_flips_the_master_server_choice()
    {
        _console.DevelopmentShortcuts = true;
        _game.Host.Register(new ServerSettings { MasterProductionHost = "master.example.org" });
        _game.Host.Script.Hold(Key.LeftControl);
        _game.Host.Script.Tap(Key.M);
        _game.Host.RunFrames(2);
        Assert.Equal("True", _game.Run(() => _game.Host.Preferences.GetString(DebugConsole.UseProductionKey)));
        Assert.Contains(_game.Host.LogEntries, e => e.Message == "Now using production master.");
        _game.Host.Script.Tap(Key.M);
        _game.Host.RunFrames(2);
        Assert.Equal("False", _game.Run(() => _game.Host.Preferences.GetString(DebugConsole.UseProductionKey)));
        Assert.Contains(_game.Host.LogEntries, e => e.Message == "Now using local master.");
    }

    [Fact]
    public void Control_m_keeps_the_local_master_when_the_build_has_no_production_host()
    {
        _console.DevelopmentShortcuts = true;
        _game.Host.Script.Hold(Key.LeftControl);
        _game.Host.Script.Tap(Key.M);
        _game.Host.RunFrames(2);
        Assert.Equal("", _game.Run(() => _game.Host.Preferences.GetString(DebugConsole.UseProductionKey, "")));
        Assert.Contains(_game.Host.LogEntries, e => e.Message.StartsWith("No production master is configured", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("two words")]
    public void A_command_name_is_one_word(string name) =>
        Assert.Throws<ArgumentException>(() => _game.Run(() => DebugConsole.RegisterCommand(name, "", _ => { })));
}
