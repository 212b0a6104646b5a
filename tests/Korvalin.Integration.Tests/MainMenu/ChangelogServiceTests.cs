/*
 * Checks the main menu's changelog panel and the online version check over real loopback sockets.
 * Each test sets up something to answer, or a port where nothing listens, and points a MenuHost at
 * that address. Replies arrive while frames are stepped, so a test waits with RunUntil before it
 * reads text, buttons or warnings. The menu is declared after its server and is therefore disposed
 * first.
 */
using System.Net;
using System.Net.Sockets;
using Korvalin.Game.Gameplay.MainMenu;
using Korvalin.Server;

namespace Korvalin.Integration.Tests.MainMenu;

public sealed class ChangelogServiceTests
{
    private static readonly string Version = MainMenuManager.VersionText;

    [Fact]
    public async Task The_local_master_serves_the_release_notes_and_the_pager_walks_them()
    {
        var data = Directory.CreateTempSubdirectory("korvalin-master-").FullName;
        // The running version sits in the middle of three entries, so the panel must pick it by
        // name rather than take the first or last, and both pager buttons start enabled. With two
        // dollar signs, single braces stay literal JSON and only the doubled ones insert the
        // version; the backslash-n reaches the file unchanged for the JSON reader to decode.
        File.WriteAllText(Path.Combine(data, "changelog.json"), $$"""
            [
              { "name": "Korvalin 0.1", "desc": "- first flight" },
              { "name": "Korvalin {{Version}}", "desc": "- this release\n- more" },
              { "name": "Korvalin 9.9", "desc": "- later" }
            ]
            """);
        await using var servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions { DataDirectory = data, MasterPort = 0, AllowedVersions = [Version] }, TestContext.Current.CancellationToken);
        using var menu = new MenuHost(servers.MasterUrl);

        Assert.True(menu.RunUntil(() => menu.Manager.ChangelogDone), "No reply from the master.");
        Assert.Equal($"<b>Korvalin {Version}</b>\n\n• this release\n• more", menu.Manager.ChangelogText!.Text);
        Assert.True(menu.Manager.NextChangelogButton!.Interactable);
        Assert.True(menu.Manager.PreviousChangelogButton!.Interactable);

        menu.Click(menu.Manager.NextChangelogButton);
        Assert.Equal("<b>Korvalin 9.9</b>\n\n• later", menu.Manager.ChangelogText.Text);
        Assert.False(menu.Manager.NextChangelogButton.Interactable);
        // The pager stands on the last entry, index 2, so it takes two clicks to pass the current
        // version at 1 and reach the first at 0, where the previous button must switch off.
        menu.Click(menu.Manager.PreviousChangelogButton);
        menu.Click(menu.Manager.PreviousChangelogButton);
        Assert.Equal("<b>Korvalin 0.1</b>\n\n• first flight", menu.Manager.ChangelogText.Text);
        Assert.False(menu.Manager.PreviousChangelogButton.Interactable);
        Directory.Delete(data, true);
    }

    [Fact]
    public async Task A_fresh_install_shows_the_built_in_notes_of_this_version()
    {
        // The folder stays empty, with no changelog.json, so the notes asserted below cannot come
        // from a file the test wrote.
        var data = Directory.CreateTempSubdirectory("korvalin-master-").FullName;
        await using var servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions { DataDirectory = data, MasterPort = 0 }, TestContext.Current.CancellationToken);
        using var menu = new MenuHost(servers.MasterUrl);
        Assert.True(menu.RunUntil(() => menu.Manager.ChangelogDone));
        Assert.StartsWith($"<b>Korvalin {Version}</b>\n\n• ", menu.Manager.ChangelogText!.Text, StringComparison.Ordinal);
        Assert.DoesNotContain(menu.Host.Warnings, w => w.Message.StartsWith("No changelog found", StringComparison.Ordinal));
        Directory.Delete(data, true);
    }

    [Fact]
    public async Task The_version_check_of_the_online_buttons_passes_against_the_local_master()
    {
        var data = Directory.CreateTempSubdirectory("korvalin-master-").FullName;
        // Only 0.1 is allowed here, so a game of a different version must get false from the
        // check, along with a dialog naming its own version and the allowed one.
        await using var servers = await EmbeddedServers.StartAsync(
            new EmbeddedServerOptions { DataDirectory = data, MasterPort = 0, AllowedVersions = ["0.1"] }, TestContext.Current.CancellationToken);
        using var menu = new MenuHost(servers.MasterUrl);
        var (host, dialog) = (menu.Host, menu.Ui.Dialog);
        // The check is started inside the host and then driven by stepping frames; the await
        // further down only reads the result of a task that has already completed.
        var check = menu.Host.Run(() => VersionCheck.CheckVersionAt(host, servers.MasterUrl, dialog, () => { }, CancellationToken.None));
        Assert.True(menu.RunUntil(() => check.IsCompleted));
        Assert.False(await check);
        Assert.Equal("Outdated game version (" + Version + ").\nUpdate to one of the following version(s) to go online: 0.1.", dialog.Message.Text);
        Directory.Delete(data, true);
    }

    /// <summary>
    /// The cases are an empty list, an object where a list belongs, text that is not JSON, and a
    /// well-formed list sent with 503, which shows that the status counts even when the body could
    /// be read.
    /// </summary>
    public static TheoryData<string, int> BadReplies => new()
    {
        { "[]", 200 },
        { "{\"error\":\"list not found\"}", 200 },
        { "not json at all", 200 },
        { "[{\"name\":\"Korvalin\",\"desc\":\"x\"}]", 503 },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task A_bad_reply_from_the_card_service_shows_the_unable_text_and_is_logged(string body, int status)
    {
        await using var server = await CardServer.StartAsync(body, status);
        using var menu = new MenuHost(server.Url);
        Assert.True(menu.RunUntil(() => menu.Manager.ChangelogDone));
        Assert.Equal(MainMenuManager.UnableText, menu.Manager.ChangelogText!.Text);
        Assert.False(menu.Manager.NextChangelogButton!.Interactable);
        Assert.Contains(menu.Host.Warnings, w => w.Message.StartsWith("[MainMenu] Unable to load changelogs", StringComparison.Ordinal));
        Assert.Empty(menu.Host.Errors);
    }

    [Fact]
    public void An_unreachable_card_service_shows_the_unable_text()
    {
        int port;
        // Binding to port 0 yields a free port number, and leaving the block closes the listener,
        // so the menu is given an address where nothing answers.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        using var menu = new MenuHost($"http://127.0.0.1:{port}");
        Assert.True(menu.RunUntil(() => menu.Manager.ChangelogDone));
        Assert.Equal(MainMenuManager.UnableText, menu.Manager.ChangelogText!.Text);
        Assert.Empty(menu.Host.Errors);
    }
}
