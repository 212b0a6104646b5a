/*
 * Feeds prepared card replies to the menu's release notes request and checks the text, page label
 * and buttons that MainMenuManager shows for them. Cards builds the JSON, MenuGame.Start serves
 * it, and WaitForChangelog lets the request finish before the test pages by clicks or direct
 * calls. Unusable replies end in AssertUnable. Two tests hold the reply back with a
 * TaskCompletionSource to look at the menu, or leave it, while the request is still running.
 */
using Korvalin.Engine.Diagnostics;
using Korvalin.Game.Gameplay.MainMenu;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class ChangelogPagerTests
{
    /// <summary>
    /// Read from the manager so that the matching card follows a version change. The fixed names,
    /// such as 0.1, 0.2 and 9.9, must stay different from it.
    /// </summary>
    private static readonly string Version = MainMenuManager.VersionText;

    /// <summary>
    /// Builds a JSON array with one card per name, in the given order. The doubled backslash leaves
    /// \n as a JSON escape, which becomes a line break only when the reply is parsed. Names go in
    /// unescaped, so one with a quote or backslash would break the JSON.
    /// </summary>
    private static string Cards(params string[] names) =>
        "[" + string.Join(",", names.Select(n => $"{{\"id\":\"x\",\"name\":\"{n}\",\"desc\":\"Notes of {n}\\n- first\\n- second\",\"closed\":false}}")) + "]";

    [Fact]
    public void The_card_of_the_installed_version_shows_first_with_both_paging_buttons_enabled()
    {
        using var game = MenuGame.Start(Cards("Korvalin 0.1", "Korvalin " + Version, "Korvalin 9.9"));
        game.WaitForChangelog();

        var m = game.Manager;
        // The index counts from 0 and the page label from 1, so the middle of three cards is index
        // 1 and "2 / 3".
        Assert.Equal(1, m.ChangelogIndex);
        // The card name becomes a bold heading above the description, and a leading "- " turns
        // into a bullet.
        Assert.Equal($"<b>Korvalin {Version}</b>\n\nNotes of Korvalin {Version}\n• first\n• second", m.ChangelogText!.Text);
        Assert.True(m.PreviousChangelogButton!.Interactable);
        Assert.True(m.NextChangelogButton!.Interactable);
        Assert.Equal("2 / 3", m.ChangelogPageText!.Text);
        // Single also fails when the menu sends more than one request.
        Assert.Equal("/1/list/korvalin-releases/cards", game.Http.Requests.Single().AbsolutePath);
        Assert.Equal("?fields=name,desc", game.Http.Requests.Single().Query);
    }

    [Fact]
    public void Paging_by_the_buttons_walks_the_releases_and_disables_the_button_at_each_end()
    {
        using var game = MenuGame.Start(Cards("Korvalin 0.1", "Korvalin " + Version, "Korvalin 9.9"));
        game.WaitForChangelog();
        var m = game.Manager;

        game.Click(m.NextChangelogButton!);
        Assert.Equal(2, m.ChangelogIndex);
        Assert.StartsWith("<b>Korvalin 9.9</b>", m.ChangelogText!.Text, StringComparison.Ordinal);
        Assert.False(m.NextChangelogButton!.Interactable);
        Assert.True(m.PreviousChangelogButton!.Interactable);

        // A click on the disabled button must do nothing; if it reached NextChangelog, the index
        // would wrap to 0.
        game.Click(m.NextChangelogButton);
        Assert.Equal(2, m.ChangelogIndex);

        game.Click(m.PreviousChangelogButton);
        game.Click(m.PreviousChangelogButton);
        Assert.Equal(0, m.ChangelogIndex);
        Assert.False(m.PreviousChangelogButton.Interactable);
        Assert.Equal("1 / 3", m.ChangelogPageText!.Text);
    }

    [Fact]
    public void Calls_from_elsewhere_wrap_around_both_ends()
    {
        using var game = MenuGame.Start(Cards("a", "b", "Korvalin " + Version));
        game.WaitForChangelog();
        var m = game.Manager;
        // The version card is last, so paging starts at index 2: next wraps to 0 and previous
        // wraps back to 2. The buttons stop at the ends only because they are disabled there.
        game.Host.Run(m.NextChangelog);
        Assert.Equal(0, m.ChangelogIndex);
        game.Host.Run(m.PreviousChangelog);
        Assert.Equal(2, m.ChangelogIndex);
    }

    [Fact]
    public void Without_a_card_for_this_version_the_last_card_shows_and_a_warning_is_logged()
    {
        using var game = MenuGame.Start(Cards("Korvalin 0.1", "Korvalin 0.2"));
        game.WaitForChangelog();
        Assert.Equal(1, game.Manager.ChangelogIndex);
        Assert.Contains(game.Host.Warnings, w => w.Message == "No changelog found for this version: " + Version);
        Assert.False(game.Manager.NextChangelogButton!.Interactable);
        Assert.True(game.Manager.PreviousChangelogButton!.Interactable);
    }

    /// <summary>
    /// Pairs a reply body with a fragment the logged warning must contain. Card numbers count from
    /// 0: the stray 3 is card 1, and the numeric name is in card 0. A lone object is refused even
    /// though its members are valid, because the top level must be an array.
    /// </summary>
    public static TheoryData<string, string> BadReplies => new()
    {
        { "[]", "empty" },
        { "{\"name\":\"Korvalin\",\"desc\":\"x\"}", "not an array" },
        { "[{\"name\":\"a\",\"desc\":\"b\"}, 3]", "card 1" },
        { "[{\"name\":7,\"desc\":\"b\"}]", "card 0" },
        { "<html>Service unavailable</html>", "not JSON" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public void A_reply_that_is_not_a_list_of_cards_says_so_and_logs_why(string body, string reason)
    {
        using var game = MenuGame.Start(body);
        game.WaitForChangelog();
        AssertUnable(game, reason);
    }

    [Fact]
    public void An_error_status_says_the_notes_are_unavailable()
    {
        // Null serves no cards, so the request ends in a 404 status, which the warning has to
        // name.
        using var game = MenuGame.Start(cards: null);
        game.WaitForChangelog();
        AssertUnable(game, "404");
    }

    [Fact]
    public void An_unreachable_service_says_the_notes_are_unavailable()
    {
        // The failure is set up in prepare so that it is in place before the menu sends its
        // request.
        using var game = MenuGame.Start(cards: null, prepare: g => g.Http.Throw(MenuGame.CardsPath, new HttpRequestException("Connection refused")));
        game.WaitForChangelog();
        AssertUnable(game, "Connection refused");
    }

    [Fact]
    public void While_the_request_runs_the_loading_text_shows_and_paging_is_off()
    {
        // The request stays open until SetResult, so the asserts before it see the menu in its
        // loading state.
        var pending = new TaskCompletionSource<HttpResponseMessage>();
        using var game = MenuGame.Start(cards: null, prepare: g => g.Http.Pending(MenuGame.CardsPath, pending.Task));
        Assert.Equal(MainMenuManager.LoadingText, game.Manager.ChangelogText!.Text);
        Assert.False(game.Manager.NextChangelogButton!.Interactable);
        Assert.False(game.Manager.PreviousChangelogButton!.Interactable);
        pending.SetResult(new HttpResponseMessage { Content = new StringContent(Cards("Korvalin " + Version)) });
        game.WaitForChangelog();
        Assert.StartsWith("<b>Korvalin", game.Manager.ChangelogText.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Leaving_the_menu_while_the_request_runs_loses_nothing_and_logs_no_error()
    {
        var pending = new TaskCompletionSource<HttpResponseMessage>();
        using var game = MenuGame.Start(cards: null, prepare: g => g.Http.Pending(MenuGame.CardsPath, pending.Task));
        // The scene changes before the reply arrives, and the five frames after SetResult give the
        // late reply time to be handled. An error raised by the menu being gone would show up in
        // Host.Errors.
        game.Host.Scenes.LoadScene(Korvalin.Game.Gameplay.Scenes.SceneNames.Game);
        game.Host.RunFrames(2);
        pending.SetResult(new HttpResponseMessage { Content = new StringContent("[]") });
        game.Host.RunFrames(5);
        Assert.Empty(game.Host.Errors);
    }

    /// <summary>
    /// Checks the common outcome of a failed load: the fixed text, both buttons off, no cards kept,
    /// and a warning containing the reason. A failed load may warn but must not log an error.
    /// </summary>
    private static void AssertUnable(MenuGame game, string reason)
    {
        var m = game.Manager;
        Assert.Equal(MainMenuManager.UnableText, m.ChangelogText!.Text);
        Assert.False(m.PreviousChangelogButton!.Interactable);
        Assert.False(m.NextChangelogButton!.Interactable);
        Assert.Empty(m.Changelogs);
        Assert.Contains(game.Host.Warnings, w => w.Message.StartsWith("[MainMenu] Unable to load changelogs", StringComparison.Ordinal) && w.Message.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Host.LogEntries, e => e.Level == LogLevel.Error);
    }
}
