/*
 * Checks how the address of the release notes request is built, how menu settings are read from
 * JSON, and which service the menu ends up calling. RequestUri and Parse are tested directly; the
 * last test starts a whole menu and looks through the requests its fake HTTP recorded.
 */
using Korvalin.Game.Gameplay.MainMenu;

namespace Korvalin.Game.Tests.MainMenu;

public sealed class ChangelogSourceTests
{
    /// <summary>
    /// Loopback hosts keep http, while other hosts are raised to https with an explicit port kept,
    /// as with 8080. A trailing slash on the service does not double up, and a base path stays in
    /// front of the card path.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:21629", "abc", "http://127.0.0.1:21629/1/list/abc/cards?fields=name,desc")]
    [InlineData("http://localhost:8080/", "abc", "http://localhost:8080/1/list/abc/cards?fields=name,desc")]
    [InlineData("http://[::1]:5000", "abc", "http://[::1]:5000/1/list/abc/cards?fields=name,desc")]
    [InlineData("http://api.example.org", "L-1_x", "https://api.example.org/1/list/L-1_x/cards?fields=name,desc")]
    [InlineData("http://api.example.org:8080", "abc", "https://api.example.org:8080/1/list/abc/cards?fields=name,desc")]
    [InlineData("https://api.example.org/base/", "abc", "https://api.example.org/base/1/list/abc/cards?fields=name,desc")]
    public void The_request_goes_to_the_card_path_and_over_https_away_from_this_machine(string service, string list, string expected) =>
        Assert.Equal(expected, ChangelogSource.RequestUri(service, list, out _)!.AbsoluteUri);

    /// <summary>
    /// The list id becomes a path segment, so "../admin" and "a?b", which would change the path or
    /// start a query, are refused along with an empty id.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.org", "abc")]
    [InlineData("not a url", "abc")]
    [InlineData("", "abc")]
    [InlineData("http://127.0.0.1", "")]
    [InlineData("http://127.0.0.1", "../admin")]
    [InlineData("http://127.0.0.1", "a?b")]
    public void Unusable_settings_give_no_address_and_a_reason(string service, string list)
    {
        Assert.Null(ChangelogSource.RequestUri(service, list, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Settings_fall_back_to_defaults_member_by_member()
    {
        var warnings = new List<string>();
        // The list id has the wrong type, so it alone falls back, with one warning; the valid URL
        // beside it is still taken.
        var s = MenuSettings.Parse("{\"vehicleKey\":\"k\",\"changelogListId\":42,\"changelogServiceUrl\":\"https://cards.example.org\"}", warnings.Add);
        Assert.Equal("https://cards.example.org", s.ChangelogServiceUrl);
        Assert.Equal(MenuSettings.DefaultChangelogListId, s.ChangelogListId);
        // Counted before the second Parse, which reports to the same list.
        Assert.Single(warnings);
        Assert.Equal(new MenuSettings(), MenuSettings.Parse("[not json", warnings.Add));
    }

    /// <summary>
    /// A service of its own wins over the master address. The master's address keeps http even for
    /// a remote host, while the separate service is raised to https.
    /// </summary>
    [Theory]
    [InlineData(null, null, "http://127.0.0.1:21629/1/list/korvalin-releases/cards?fields=name,desc")]
    [InlineData("http://play.example.org:21629", null, "http://play.example.org:21629/1/list/korvalin-releases/cards?fields=name,desc")]
    [InlineData("http://play.example.org:21629", "http://cards.example.org", "https://cards.example.org/1/list/korvalin-releases/cards?fields=name,desc")]
    public void The_release_notes_follow_the_master_unless_a_service_of_their_own_is_set(string? master, string? service, string expected)
    {
        using var game = MenuGame.Start("[]", g =>
        {
            // Registered in prepare, before the menu starts; a null row registers nothing and
            // leaves the default in force.
            if (master is not null) g.Host.Register(new Korvalin.Game.Network.Rooms.AddressOverrides { MasterFlag = master });
            if (service is not null) g.Host.Register(new MenuSettings { ChangelogServiceUrl = service });
        });
        game.WaitForChangelog();
        Assert.Contains(expected, game.Http.Requests.Select(r => r.AbsoluteUri));
    }
}
