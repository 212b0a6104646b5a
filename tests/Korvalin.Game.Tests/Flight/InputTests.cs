/*
 * Checks the way from a device to a player's named channels. Scripted keys, sticks or on-screen
 * buttons change the host's input, the bindings turn that into axes and buttons, and the local
 * player reads them through GetInput and records them in its Input map. Most tests use controllers
 * with a local player but no launched vehicle, since channels do not need one. The usual order is
 * to set the device state, run a frame so the host picks it up, and then read the channel. Binding
 * tests also go through the preferences, where each binding is stored as text.
 */
using Korvalin.Engine.Diagnostics;
using Korvalin.Engine.Inputs;
using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay;

namespace Korvalin.Game.Tests.Flight;

public sealed class InputTests
{
    [Theory]
    [InlineData(Key.W, "Up")]
    [InlineData(Key.Up, "Up")]
    [InlineData(Key.S, "Down")]
    [InlineData(Key.A, "Left")]
    [InlineData(Key.Right, "Right")]
    [InlineData(Key.Q, "Turn Left")]
    [InlineData(Key.E, "Turn Right")]
    [InlineData(Key.Space, "Primary Action")]
    [InlineData(Key.LeftShift, "Secondary Action")]
    public void The_default_keys_drive_their_channels_and_are_recorded(Key key, string channel)
    {
        using var world = FlightWorld.WithLocalPlayer();
        world.Host.Script.Hold(key);
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInput(channel)));
        // The recorded map is checked as well as the live reading, because the two could differ:
        // GetInput answers now, while Input keeps what was noted for the channel.
        Assert.True(world.Local.Input[channel]);
        // The other channels must stay off, which catches a key bound to two channels or an axis
        // read with the wrong sign.
        foreach (var other in new[] { "Up", "Down", "Left", "Right", "Turn Left", "Turn Right", "Primary Action", "Secondary Action" }.Where(c => c != channel))
        {
            Assert.False(world.Run(() => world.Local.GetInput(other)), other);
        }
    }

    /// <summary>
    /// The vertical stick axis is negative upwards, so -0.8 on LeftY means Up. In the last row the
    /// stick is moved by only 0.1, inside the dead zone, and null stands for no channel at all.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.LeftY, -0.8f, "Up")]
    [InlineData(GamepadAxis.LeftX, 0.9f, "Right")]
    [InlineData(GamepadAxis.RightX, -0.7f, "Turn Left")]
    [InlineData(GamepadAxis.LeftX, 0.1f, null)]
    public void Gamepad_sticks_drive_the_direction_channels_past_the_dead_zone(GamepadAxis axis, float value, string? channel)
    {
        using var world = FlightWorld.WithLocalPlayer();
        world.Host.Input.GamepadConnected = true;
        world.Host.Input.SetGamepadAxis(axis, value);
        world.Host.RunFrames(1);
        foreach (var name in new[] { "Up", "Down", "Left", "Right", "Turn Left", "Turn Right" })
        {
            // With a null channel the comparison is false for each name, so that row demands that
            // all six channels read off.
            Assert.Equal(name == channel, world.Run(() => world.Local.GetInput(name)));
        }
    }

    [Fact]
    public void A_gamepad_unplugged_mid_flight_leaves_the_keyboard_in_charge()
    {
        using var world = FlightWorld.WithLocalPlayer();
        world.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, 1);
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInput("Down")));

        // The backend reports a missing pad as all zeros.
        world.Host.Input.GamepadConnected = false;
        world.Host.Input.SetGamepadAxis(GamepadAxis.LeftY, 0);
        // The stick pointed down before; once it reads zero, W alone must decide, giving Up
        // without a leftover Down.
        world.Host.Script.Hold(Key.W);
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInput("Up")));
        Assert.False(world.Run(() => world.Local.GetInput("Down")));
    }

    [Fact]
    public void Rebinding_is_stored_in_the_preferences_and_applied()
    {
        using var world = FlightWorld.WithLocalPlayer();
        InputBindings.RebindAxisKeys(world.Host, InputBindings.Turn, Key.Z, Key.X);
        InputBindings.RebindButtonKey(world.Host, InputBindings.PrimaryAction, Key.Enter);
        // Only the start of the text is compared, because the gamepad part of the same binding
        // follows the keys.
        Assert.StartsWith("key:Z/X", world.Host.Preferences.GetString("input.Turn"), StringComparison.Ordinal);

        world.Host.Script.Hold(Key.X);
        world.Host.Script.Hold(Key.Enter);
        // Q was the old key for turning left. It is held together with X to show that it no longer
        // counts; if it still did, it would work against the right turn.
        world.Host.Script.Hold(Key.Q);
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInput("Turn Right")));
        Assert.True(world.Run(() => world.Local.GetInput("Primary Action")));
        Assert.Equal((Key.Z, Key.X), InputBindings.AxisKeys(world.Host, InputBindings.Turn));

        // A new host reading the same preferences gets the same bindings.
        world.Host.Input.Axes.Clear();
        // Clearing the axes first means that whatever Apply puts back can only come from the
        // stored text.
        InputBindings.Apply(world.Host);
        Assert.Equal(InputBindings.Format(world.Host.Input.Axes[InputBindings.Turn]), world.Host.Preferences.GetString("input.Turn"));

        InputBindings.ResetToDefaults(world.Host);
        Assert.Equal((Key.Q, Key.E), InputBindings.AxisKeys(world.Host, InputBindings.Turn));
    }

    /// <summary>
    /// The rows are a single key where a pair is needed, an unknown key name, an unknown stick,
    /// bare digits, and a mouse pair on an axis. None can be read as a Turn binding.
    /// </summary>
    [Theory]
    [InlineData("key:Q")]
    [InlineData("key:Q/Nope")]
    [InlineData("stick:Sideways")]
    [InlineData("key:1/2")]
    [InlineData("mouse:Left/Right")]
    public void Unreadable_stored_bindings_fall_back_to_the_defaults_with_a_warning(string stored)
    {
        using var world = FlightWorld.Controllers(setup: host => host.Preferences.SetString("input.Turn", stored));
        // The world applies the bindings in its constructor, after the setup callback, so the
        // warning is already logged when the test body begins.
        Assert.Contains(world.Host.Warnings, w => w.Message.StartsWith("[Input] Turn", StringComparison.Ordinal));
        Assert.Equal((Key.Q, Key.E), InputBindings.AxisKeys(world.Host, InputBindings.Turn));
        // SetText refuses the same text with false, so such a binding cannot get into the
        // preferences that way.
        Assert.False(InputBindings.SetText(world.Host, InputBindings.Turn, stored));
    }

    /// <summary>
    /// Keys and gamepad parts are repaired separately. For "key:1/2, pad:North/South" the keys fall
    /// back to Q/E while North/South is kept. A part that cannot be read is logged as a warning; a
    /// part that is simply absent only as information.
    /// </summary>
    [Theory]
    [InlineData("key:Z/X, pad:Nope/RightBumper", "Z/X", "RightX-/RightX+", "[Input] Turn: Unknown axis binding 'pad:Nope/RightBumper'. Using the default gamepad bindings.", LogLevel.Warning)]
    [InlineData("key:Z/X, stick:Sideways", "Z/X", "RightX-/RightX+", "[Input] Turn: Unknown axis binding 'stick:Sideways'. Using the default gamepad bindings.", LogLevel.Warning)]
    [InlineData("key:Z/X", "Z/X", "RightX-/RightX+", "[Input] Turn: no gamepad bindings stored. Using the default gamepad bindings.", LogLevel.Info)]
    [InlineData("key:1/2, pad:North/South", "Q/E", "North/South", "[Input] Turn: Unknown axis binding 'key:1/2'. Using the default keys.", LogLevel.Warning)]
    [InlineData("pad:North/LeftY-", "Q/E", "North/LeftY-", "[Input] Turn: no keys stored. Using the default keys.", LogLevel.Info)]
    public void A_damaged_or_missing_part_of_a_stored_binding_falls_back_alone_with_a_log_line(
        string stored, string keys, string pads, string logLine, LogLevel level)
    {
        using var world = FlightWorld.Controllers(setup: host => host.Preferences.SetString("input.Turn", stored));
        Assert.Contains(world.Host.LogEntries, e => e.Message == logLine && e.Level == level);
        var key = InputBindings.AxisKeys(world.Host, InputBindings.Turn)!.Value;
        var pad = InputBindings.AxisPad(world.Host, InputBindings.Turn)!.Value;
        Assert.Equal(keys, key.Negative.ToString().Replace("Alpha", "", StringComparison.Ordinal) + "/" + key.Positive);
        Assert.Equal(pads, pad.Negative + "/" + pad.Positive);
        // The repair happens in memory only: the stored text stays as the player left it.
        Assert.Equal(stored, world.Host.Preferences.GetString("input.Turn"));

        // The flight reads the repaired bindings.
        world.Host.Script.SetGamepadAxis(pad.Positive.Axis, pad.Positive.IsAxis ? (pad.Positive.Positive ? 1 : -1) : 0);
        // The positive side of the binding may be a stick direction or a button. RightX+ was
        // pushed to 1 and LeftY- to -1 above; for South the axis stays at 0 and the button is held
        // here instead. Each row must then read Turn as exactly 1.
        if (pad.Positive.Button is { } button) world.Host.Script.Hold(button);
        world.Host.RunFrames(1);
        Assert.Equal(1f, world.Host.Input.GetAxis(InputBindings.Turn));
    }

    [Fact]
    public void A_gamepad_rebinding_keeps_the_keys_and_stores_both()
    {
        using var world = FlightWorld.WithLocalPlayer();
        InputBindings.RebindButtonPad(world.Host, InputBindings.SecondaryAction, PadInput.Of(GamepadAxis.RightY, true));
        // Both shift keys survive, and the new stick direction comes ahead of LeftTrigger, which
        // remains as a second gamepad binding.
        Assert.Equal("key:LeftShift, key:RightShift, pad:RightY+, pad:LeftTrigger", world.Host.Preferences.GetString("input.Secondary Action"));
        world.Host.Script.SetGamepadAxis(GamepadAxis.RightY, 0.9f);
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInput("Secondary Action")));
    }

    /// <summary>
    /// TryParseAxis and TryParseButton return null on success, so Assert.Null means the text was
    /// understood. Formatting the parsed result must give the same text again, or saving and
    /// loading would slowly change a player's bindings. The loops follow the name lists, so an
    /// added axis or button is covered too.
    /// </summary>
    [Fact]
    public void Binding_text_round_trips()
    {
        foreach (var name in InputBindings.AxisNames)
        {
            Assert.Null(InputBindings.TryParseAxis(InputBindings.DefaultText(name), out var axis));
            Assert.Equal(InputBindings.DefaultText(name), InputBindings.Format(axis));
        }

        foreach (var name in InputBindings.ButtonNames)
        {
            Assert.Null(InputBindings.TryParseButton(InputBindings.DefaultText(name), out var button));
            Assert.Equal(InputBindings.DefaultText(name), InputBindings.Format(button));
        }
    }

    [Fact]
    public void While_a_text_field_takes_text_the_device_channels_read_off_and_are_recorded_off()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var field = world.Run(() =>
        {
            var canvas = UiFactory.Canvas("Chat");
            var f = UiFactory.TextField(canvas.Rect, "Say something");
            f.UiRect.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 40));
            return f;
        });
        // A frame runs before the click so that the canvas is laid out. The field is centred, and
        // (640, 360) is the middle of a 1280 by 720 screen.
        world.Host.RunFrames(1);
        world.Host.Script.Click(new System.Numerics.Vector2(640, 360));
        world.Host.RunFrames(2);
        Assert.True(field.IsFocused);

        world.Host.Script.Hold(Key.W);
        world.Host.Script.Hold(Key.Space);
        world.Host.RunFrames(1);
        Assert.False(world.Run(() => world.Local.GetInput("Up")));
        // The map holds an entry with the value false, not just a missing one, so typing a "w" is
        // recorded as the channel being off.
        Assert.False(world.Local.Input["Up"]);
        Assert.False(world.Run(() => world.Local.GetInput("Primary Action")));
    }

    [Fact]
    public void Channel_groups_and_unknown_names()
    {
        using var world = FlightWorld.WithLocalPlayer();
        // D drives Right, which belongs to the Move group and not to Turn. An unknown group or
        // channel reads as off without an exception, and asking for an unknown channel does not
        // add it to the recorded map.
        world.Host.Script.Hold(Key.D);
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInputGroup("Move")));
        Assert.False(world.Run(() => world.Local.GetInputGroup("Turn")));
        Assert.False(world.Run(() => world.Local.GetInputGroup("Jump")));
        Assert.False(world.Run(() => world.Local.GetInput("Nothing By This Name")));
        Assert.False(world.Local.Input.ContainsKey("Nothing By This Name"));
    }

    [Fact]
    public void A_remote_player_reads_only_the_received_map()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var remote = world.Network.AddRemotePlayer(2, "Other");
        // W is held on this machine, where it would move the local player; the remote player must
        // not react to it.
        world.Host.Script.Hold(Key.W);
        world.Host.RunFrames(1);
        Assert.False(world.Run(() => remote.GetInput("Up")));
        // Only Up is in the received map, so Down, which has no entry, must read as off.
        remote.ReplaceInput([new("Up", true)]);
        Assert.True(world.Run(() => remote.GetInput("Up")));
        Assert.False(world.Run(() => remote.GetInput("Down")));
    }

    [Fact]
    public void A_custom_toggle_button_flips_its_channel_and_its_indicator()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var manager = world.Run(() =>
        {
            // The container has to be assigned by hand because the bare controllers come without
            // the scene's interface.
            var canvas = UiFactory.Canvas("Controls");
            var m = CustomControlManager.Instance!;
            m.Container = UiFactory.Create("Container", canvas.Rect, new System.Numerics.Vector2(240, 60));
            m.Add("Lights", "toggle");
            m.Add("Horn", "push");
            return m;
        });
        world.Host.RunFrames(1);
        var lights = manager.Buttons[0];
        var button = lights.GetComponent<Button>()!;

        // No frame runs between the click and the checks, so channel, indicator rotation and
        // colour must all change within the click itself: 0 degrees and the selected colour for
        // on, 180 degrees and the default colour for off.
        world.Run(button.Click);
        Assert.True(lights.IsTriggered, $"name '{lights.InputName}' interactable {button.IsInteractable()}");
        Assert.True(world.Run(() => world.Local.GetInput("Lights")));
        Assert.Equal(0, lights.IndicatorImage!.Transform.LocalRotation);
        Assert.Equal(lights.SelectedColor, lights.IndicatorImage.Color);

        world.Run(button.Click);
        Assert.False(world.Run(() => world.Local.GetInput("Lights")));
        Assert.Equal(180, lights.IndicatorImage.Transform.LocalRotation);
        Assert.Equal(lights.DefaultColor, lights.IndicatorImage.Color);

        // A cleared button keeps its last recorded value.
        world.Run(button.Click);
        Assert.True(world.Run(() => world.Local.GetInput("Lights")));
        // The third click left Lights on. After Clear there is no button to ask, so the value read
        // next can only be the recorded one.
        world.Run(manager.Clear);
        Assert.True(world.Run(() => world.Local.GetInput("Lights")));
        Assert.Empty(manager.Buttons);
    }

    [Fact]
    public void A_custom_push_button_is_on_only_while_held()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var horn = world.Run(() =>
        {
            var canvas = UiFactory.Canvas("Controls");
            var m = CustomControlManager.Instance!;
            m.Container = UiFactory.Create("Container", canvas.Rect, new System.Numerics.Vector2(240, 60));
            m.Add("Horn", "push");
            return m.Buttons[0];
        });
        // The button needs one frame of layout before its screen rectangle can be used to aim the
        // pointer.
        world.Host.RunFrames(1);
        var centre = horn.GetComponent<UiRect>()!.ScreenRect.Center;
        world.Host.Script.MovePointer(centre);
        world.Host.Script.PointerDown();
        world.Host.RunFrames(1);
        Assert.True(world.Run(() => world.Local.GetInput("Horn")));
        world.Host.Script.PointerUp();
        // Unlike the toggle, the push button follows the pointer, so releasing it must turn the
        // channel off by the next frame.
        world.Host.RunFrames(1);
        Assert.False(world.Run(() => world.Local.GetInput("Horn")));
    }

    [Fact]
    public void On_screen_controls_show_their_pressed_look()
    {
        using var world = FlightWorld.WithLocalPlayer();
        var (turn, action) = world.Run(() =>
        {
            var canvas = UiFactory.Canvas("Pad");
            // The range covers only the positive half of the Turn axis. E drives the axis to 1,
            // inside 0.01 to 1, so the control looks pressed; at rest the axis is 0, which lies
            // outside.
            var t = MakeFeedback(canvas, "Turn", new(0.01f, 1));
            var a = MakeFeedback(canvas, "Primary Action", default);
            return (t, a);
        });
        world.Host.Script.Hold(Key.E);
        world.Host.RunFrames(1);
        Assert.True(turn.IsPressed);
        Assert.Equal(InputButton.PressedAlpha, turn.Image!.Color.A);
        Assert.False(action.IsPressed);
        // The control whose input is not used keeps full opacity, so the pressed look does not
        // spread to its neighbour.
        Assert.Equal(1, action.Image!.Color.A);
    }

    /// <summary>
    /// Builds an image with an InputButton on the same object and links the two, because the
    /// feedback shows its state by changing the alpha of the image it is given.
    /// </summary>
    private static InputButton MakeFeedback(Canvas canvas, string name, System.Numerics.Vector2 range)
    {
        var image = UiFactory.Image(canvas.Rect, name);
        var feedback = image.GameObject.AddComponent<InputButton>();
        feedback.Image = image;
        feedback.InputName = name;
        feedback.InputRange = range;
        return feedback;
    }
}
