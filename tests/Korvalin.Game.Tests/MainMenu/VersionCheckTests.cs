/*
 * Tests the check that compares the game's version with the server's list before the player goes
 * online. The stub supplies the list, a click on the realm or rooms button starts the check, and
 * the outcome shows either as an entry into online play or as a message in the dialog. Check wraps
 * the failing runs, while the passing ones watch for the entry itself. The final test covers only
 * the choice of server address.
 */
using System.Net;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Game.Network.Rooms;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class VersionCheckTests
{
    /// <summary>
    /// Starts a menu with the given reply, clicks the chosen button and waits for the dialog's
    /// confirm button, which marks a finished check with a message to read. A passed check leaves
    /// the dialog closed, so this helper suits refusals and failures. The caller disposes the
    /// returned game.
    /// </summary>
    private static MenuGame Check(Action<StubHttpHandler> serve, Func<MainMenuUi, Korvalin.Engine.UI.Button> button)
    {
        var game = MenuGame.Start("[]", g => serve(g.Http));
        game.Click(button(game.Ui));
        Assert.True(game.Host.RunUntil(() => game.Ui.Dialog.ConfirmButton.GameObject.ActiveSelf, 120), "The version check never finished.");
        return game;
    }

    [Fact]
    public void An_allowed_version_passes_the_check_and_the_realm_button_takes_the_player_into_the_realm()
    {
        // The current version comes second in the list, so the check has to look past the first
        // entry.
        using var game = MenuGame.Start("[]", g => g.Http.Json(VersionCheck.AllowedVersionsPath, $"[\"0.1\", \"{MainMenuManager.VersionText}\"]"));
        game.Click(game.Ui.RealmButton);

        // Entry is recognised by the multiplayer mode written to the preferences; the empty
        // default covers the time before that.
        Assert.True(game.Host.RunUntil(() => game.Host.Preferences.GetString(Korvalin.Game.Network.NetworkManager.MultiplayerModeKey, "") == Korvalin.Game.Network.NetworkManager.RealmMode, 120), "The realm was not entered.");
        Assert.Contains("http://127.0.0.1:21629/api/Account/GetAllowedGameVersions", game.Http.Requests.Select(r => r.AbsoluteUri));
        Assert.False(game.Ui.Dialog.IsOpen);
    }

    [Fact]
    public void A_set_online_entry_runs_after_a_passed_check()
    {
        var entered = 0;
        using var game = MenuGame.Start("[]", g => g.Http.Json(VersionCheck.AllowedVersionsPath, $"[\"{MainMenuManager.VersionText}\"]"));
        // Replaces the room list with a counter, so the test sees the entry without opening the
        // list.
        game.Manager.OpenRoomList = () => entered++;
        game.Click(game.Ui.RoomsButton);
        Assert.True(game.Host.RunUntil(() => entered == 1, 120));
        Assert.False(game.Ui.Dialog.IsOpen);
    }

    [Fact]
    public void An_outdated_version_names_itself_and_the_allowed_ones()
    {
        using var game = Check(h => h.Json(VersionCheck.AllowedVersionsPath, "[\"0.8\", \"0.9\"]"), ui => ui.RoomsButton);
        Assert.Equal(
            "Outdated game version (" + MainMenuManager.VersionText + ").\nUpdate to one of the following version(s) to go online: 0.8, 0.9.",
            game.Ui.Dialog.Message.Text);
    }

    /// <summary>
    /// A cut-off array, an object where an array is expected, and a well-formed list sent with
    /// status 500, which must fail despite its readable body.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Failures => new()
    {
        { "[\"1\"", HttpStatusCode.OK },
        { "{\"versions\":[]}", HttpStatusCode.OK },
        { "[\"1.0.0\"]", HttpStatusCode.InternalServerError },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void An_error_or_an_unreadable_reply_says_the_server_cannot_be_reached(string body, HttpStatusCode status)
    {
        using var game = Check(h => h.Json(VersionCheck.AllowedVersionsPath, body, status), ui => ui.RealmButton);
        Assert.Equal(VersionCheck.UnableToConnectText, game.Ui.Dialog.Message.Text);
        Assert.Contains(game.Host.Warnings, w => w.Message.StartsWith("[MainMenu] The version check failed", StringComparison.Ordinal));
    }

    [Fact]
    public void No_answer_says_the_server_cannot_be_reached()
    {
        // The stub throws instead of replying, as a refused connection would.
        using var game = Check(h => h.Throw(VersionCheck.AllowedVersionsPath, new HttpRequestException("Connection refused")), ui => ui.RealmButton);
        Assert.Equal(VersionCheck.UnableToConnectText, game.Ui.Dialog.Message.Text);
    }

    /// <summary>
    /// Development builds use the local server unless the preference is "True"; other builds use
    /// the production host when one is set and fall back to the local server when it is empty. The
    /// two addresses differ in port as well as host.
    /// </summary>
    [Theory]
    [InlineData(true, null, "", "http://127.0.0.1:21629")]
    [InlineData(true, "False", "", "http://127.0.0.1:21629")]
    [InlineData(true, "True", "master.example.org", "http://master.example.org:5000")]
    [InlineData(false, null, "master.example.org", "http://master.example.org:5000")]
    [InlineData(false, null, "", "http://127.0.0.1:21629")]
    [InlineData(false, "False", "", "http://127.0.0.1:21629")]
    public void The_master_is_local_in_development_builds_unless_production_is_chosen(bool development, string? useProduction, string productionHost, string? expected)
    {
        using var game = MenuGame.Start("[]", g =>
        {
            if (useProduction is not null) g.Host.Preferences.SetString(VersionCheck.UseProductionKey, useProduction);
            g.Host.Register(new ServerSettings { MasterProductionHost = productionHost });
        });
        // The build kind is passed as an argument, so one test run can cover both.
        Assert.Equal(expected, VersionCheck.GetMasterUrl(game.Host, development));
    }
}
