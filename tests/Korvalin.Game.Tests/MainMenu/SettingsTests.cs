/*
 * Covers the settings panel: user name, sound switch, player ID and progress reset. Tests seed
 * preferences or register a FakeCloudServices in the prepare step, before the menu loads, since
 * several rules apply during loading. They then act by pointer and keyboard, or call Settings
 * directly, and compare the stored preference with what the panel shows. Cloud replies stay open
 * until a test completes ResetReply, which lets the state during a reset be checked.
 */
using System.Text.RegularExpressions;
using Korvalin.Engine.UI;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Services;

namespace Korvalin.Game.Tests.MainMenu;

public sealed partial class SettingsTests
{
    /// <summary>
    /// Accepts 0 to 999 without leading zeros: Newbie0 and Newbie999 match, Newbie007 and
    /// Newbie1000 do not.
    /// </summary>
    [GeneratedRegex("^Newbie([0-9]|[1-9][0-9]{1,2})$")]
    private static partial Regex Generated();

    /// <summary>
    /// The two alphabet cases mark the length limit: 26 letters plus 4 digits make 30 and pass, one
    /// more digit fails. Letters beyond ASCII, digits, underscore and apostrophe are accepted;
    /// space, hyphen, angle brackets and exclamation mark are not.
    /// </summary>
    [Theory]
    [InlineData("Ada", true)]
    [InlineData("Ada_Lovelace", true)]
    [InlineData("O'Brien", true)]
    [InlineData("Zoë42", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz12345", false)]
    [InlineData("Ada Lovelace", false)]
    [InlineData("Ada-Lovelace", false)]
    [InlineData("<b>Ada</b>", false)]
    [InlineData("Ada!", false)]
    public void A_typed_user_name_is_stored_when_valid_and_replaced_by_a_generated_one_otherwise(string typed, bool kept)
    {
        using var game = MenuGame.Start("[]");
        game.Click(game.Ui.SettingsButton);
        // If the field cut its input to 30 characters, the 31-character case would arrive as a
        // valid name; 0 lets it reach the check whole.
        game.Settings.UsernameInputField!.CharacterLimit = 0;
        game.TypeInto(game.Settings.UsernameInputField, typed);

        var stored = game.Host.Preferences.GetString(Settings.UsernameKey);
        if (kept)
        {
            Assert.Equal(typed, stored);
            Assert.Equal(Settings.NameRulesText, game.Settings.UsernameHint!.Text);
        }
        else
        {
            Assert.Matches(Generated(), stored);
            Assert.Contains("can't be used", game.Settings.UsernameHint!.Text, StringComparison.Ordinal);
        }

        // The field must show the stored name in both cases, so a rejected entry is overwritten by
        // its replacement.
        Assert.Equal(stored, game.Settings.UsernameInputField.Text);
    }

    [Fact]
    public void Clearing_the_name_field_gives_a_generated_name()
    {
        using var game = MenuGame.Start("[]", g => g.Host.Preferences.SetString(Settings.UsernameKey, "Ada"));
        game.Click(game.Ui.SettingsButton);
        // With nothing to type, TypeInto just selects the old name, deletes it and presses Enter.
        game.TypeInto(game.Settings.UsernameInputField!, "");
        Assert.Matches(Generated(), game.Host.Preferences.GetString(Settings.UsernameKey));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("two words")]
    public void An_absent_or_invalid_stored_name_is_replaced_silently_at_start(string? stored)
    {
        using var game = MenuGame.Start("[]", g =>
        {
            // Null leaves the key unset, which is a different case from a stored empty string.
            if (stored is not null) g.Host.Preferences.SetString(Settings.UsernameKey, stored);
        });
        var name = game.Host.Preferences.GetString(Settings.UsernameKey);
        Assert.Matches(Generated(), name);
        Assert.Equal(name, game.Settings.UsernameInputField!.Text);
        // The hint still shows the plain rules: the complaint is for names the player typed, not
        // for ones repaired while loading.
        Assert.Equal(Settings.NameRulesText, game.Settings.UsernameHint!.Text);
    }

    [Fact]
    public void Generated_names_cover_zero_to_999_and_always_pass_the_name_test()
    {
        using var game = MenuGame.Start("[]");
        // With 1000 equally likely numbers, 20000 draws miss a given one with a chance of about 2
        // in a billion, so both ends can be expected to turn up.
        var numbers = game.Host.Run(() => Enumerable.Range(0, 20000).Select(_ => game.Settings.GenerateUsername()).ToList());
        Assert.All(numbers, n => Assert.True(Settings.IsValidUsername(n), n));
        // Cuts off the prefix and parses the rest, so Newbie42 gives 42.
        var values = numbers.Select(n => int.Parse(n["Newbie".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(0, values.Min());
        Assert.Equal(999, values.Max());
    }

    /// <summary>
    /// Only the text False switches sound off; a missing or unreadable value counts as on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("garbage", true)]
    public void Sound_effects_are_on_unless_stored_as_False(string? stored, bool on)
    {
        using var game = MenuGame.Start("[]", g =>
        {
            if (stored is not null) g.Host.Preferences.SetString(Settings.SoundEffectsKey, stored);
        });
        Assert.Equal(on, game.Settings.SoundEffectsToggle!.IsOn);
        // Loading also writes the state back, so "garbage" becomes "True" in the preferences.
        Assert.Equal(on ? "True" : "False", game.Host.Preferences.GetString(Settings.SoundEffectsKey));
    }

    [Fact]
    public void The_sound_toggle_stores_its_state_and_silences_the_menu()
    {
        using var game = MenuGame.Start("[]");
        game.Click(game.Ui.SettingsButton);
        game.Click(game.Settings.SoundEffectsToggle!);
        Assert.Equal("False", game.Host.Preferences.GetString(Settings.SoundEffectsKey));
        // Asks the audio side as well, to show that the switch reaches it and not only the
        // preferences.
        Assert.False(Korvalin.Game.Presentation.Audio.SoundEffectsOn(game.Host));
        game.Click(game.Settings.SoundEffectsToggle!);
        Assert.Equal("True", game.Host.Preferences.GetString(Settings.SoundEffectsKey));
    }

    [Fact]
    public void The_player_id_arrives_with_the_sign_in_and_a_click_copies_it()
    {
        var cloud = new FakeCloudServices();
        using var game = MenuGame.Start("[]", g => g.Host.Register<ICloudServices>(cloud));
        Assert.Equal(Settings.NotSignedInText, game.Settings.PlayerIdText!.Text);

        // The menu is already loaded here, so the text has to follow the SignedIn event.
        game.Host.Run(() => cloud.SignIn("P-1234"));
        Assert.Equal("Click to copy your player ID: \nP-1234", game.Settings.PlayerIdText.Text);

        game.Click(game.Ui.SettingsButton);
        game.Click(game.Ui.PlayerIdButton);
        Assert.Equal("P-1234", EventSystem.Of(game.Host).Clipboard.GetText());
        Assert.Equal("Copied your player ID! \nP-1234", game.Settings.PlayerIdText.Text);
    }

    [Fact]
    public void Without_a_clipboard_the_id_is_shown_with_a_clear_message()
    {
        var cloud = new FakeCloudServices();
        // Signing in before the menu exists raises the event with no listener, so the ID must be
        // read from PlayerId instead.
        cloud.SignIn("P-77");
        using var game = MenuGame.Start("[]", g => g.Host.Register<ICloudServices>(cloud));
        EventSystem.Of(game.Host).Clipboard = new BrokenClipboard();
        game.Click(game.Ui.SettingsButton);
        game.Click(game.Ui.PlayerIdButton);
        Assert.Equal(Settings.ClipboardUnavailableText + "P-77", game.Settings.PlayerIdText!.Text);
        // A failed copy is logged as a warning and must not surface as an error; the ID stays
        // readable in the text.
        Assert.Contains(game.Host.Warnings, w => w.Message.Contains("clipboard", StringComparison.Ordinal));
        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void Reset_asks_first_then_waits_for_the_cloud_and_reports_success()
    {
        var cloud = new FakeCloudServices();
        using var game = MenuGame.Start("[]", g => g.Host.Register<ICloudServices>(cloud));
        game.Click(game.Ui.SettingsButton);
        game.Click(game.Ui.ResetButton);
        // The first click only opens the question; the cloud is called after the confirmation.
        Assert.Equal(0, cloud.Resets);
        Assert.True(game.Ui.Dialog.CancelButton.GameObject.ActiveSelf);

        game.Click(game.Ui.Dialog.ConfirmButton);
        Assert.Equal(1, cloud.Resets);
        // The reply task is still open, which holds the reset in progress.
        Assert.True(game.Settings.IsResetting);

        cloud.ResetReply.SetResult();
        // The code waiting on the reply may resume on a later frame, hence up to 30 frames.
        Assert.True(game.Host.RunUntil(() => !game.Settings.IsResetting, 30));
        Assert.Equal(Settings.ResetDoneText, game.Ui.Dialog.Message.Text);
    }

    [Fact]
    public void Cancelling_the_reset_question_resets_nothing()
    {
        var cloud = new FakeCloudServices();
        using var game = MenuGame.Start("[]", g => g.Host.Register<ICloudServices>(cloud));
        game.Click(game.Ui.SettingsButton);
        game.Click(game.Ui.ResetButton);
        game.Click(game.Ui.Dialog.CancelButton);
        Assert.Equal(0, cloud.Resets);
        Assert.False(game.Ui.Dialog.IsOpen);
    }

    [Fact]
    public void A_failed_reset_is_logged_and_shown()
    {
        var cloud = new FakeCloudServices();
        using var game = MenuGame.Start("[]", g => g.Host.Register<ICloudServices>(cloud));
        // Calls the reset directly, without the question. The returned task is dropped because
        // IsResetting tells when it has ended.
        game.Host.Run(() => _ = game.Settings.ResetRealmProgress());
        cloud.ResetReply.SetException(new HttpRequestException("backend down"));
        Assert.True(game.Host.RunUntil(() => !game.Settings.IsResetting, 30));
        Assert.Equal(Settings.ResetFailedText + "backend down", game.Ui.Dialog.Message.Text);
        Assert.Contains(game.Host.Warnings, w => w.Message.Contains("backend down", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_cloud_client_the_reset_says_it_cannot_run()
    {
        using var game = MenuGame.Start("[]");
        // MenuGame registers no cloud client by itself, so the reset ends with a message instead
        // of a call.
        game.Host.Run(() => _ = game.Settings.ResetRealmProgress());
        game.Host.RunFrames(2);
        Assert.Equal(Settings.NotSignedInResetText, game.Ui.Dialog.Message.Text);
    }
}
