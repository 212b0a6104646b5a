/*
 * Tests the room browser without a network, with StubMaster answering the HTTP requests from a
 * table of replies. The constructor builds the panel in a headless host, and the tests then open
 * it or fetch through its Launcher and run frames until the answer has arrived. Changing the entry
 * in Replies between two refreshes plays a changed or failing server. The sorting and filtering
 * rules are also checked on their own, through RoomBrowser.Arrange.
 */
using System.Net;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Tests.Flight;

namespace Korvalin.Game.Tests.Network;

/// <summary>The room browser: sorting, filtering, pings in their column and the list refreshing itself while open.</summary>
public sealed class RoomBrowserTests : IDisposable
{
    private const string RoomsRequest = "GET /api/Room/Get";
    /// <summary>
    /// The data serves several checks at once: Alpha is full (2 of 2), the names mix upper and
    /// lower case, and bravo alone has one player, which lets a text replacement change its count
    /// and no other.
    /// </summary>
    private const string ThreeRooms = """[{"ipAdress":"127.0.0.1","port":4000,"name":"bravo","owner":"Bo","maxPlayers":4,"players":1},{"ipAdress":"127.0.0.1","port":4001,"name":"Alpha","owner":"Cy","maxPlayers":2,"players":2},{"ipAdress":"127.0.0.1","port":4002,"name":"Charlie hub","owner":"Di","maxPlayers":8,"players":3}]""";
    private readonly HeadlessHost _host;
    private readonly StubMaster _master = new();
    private readonly RoomsPanel _panel;

    /// <summary>
    /// The stub client, endpoint and user name are put in place before the panel is built, so
    /// nothing in it meets a host without them. The reply is set last but before any test opens the
    /// panel.
    /// </summary>
    public RoomBrowserTests()
    {
        _host = new HeadlessHost(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));
        _host.Register(new HttpClient(_master));
        _host.Register(new MasterEndpoint("http://master.test"));
        _host.Preferences.SetString(NetworkManager.UsernameKey, "Ada");
        _host.Scenes.Register("Game", _ => { });
        _panel = _host.Run(() => RoomsPanel.Build(_host));
        _host.RunFrames(1);
        _master.Replies[RoomsRequest] = (HttpStatusCode.OK, ThreeRooms);
    }

    private Launcher Launcher => _panel.Launcher!;

    private List<string> Shown => Launcher.Rooms.Select(r => r.RoomName).ToList();

    public void Dispose() => _host.Dispose();

    private static RoomEntry Room(string name, ushort players, ushort max, ushort port) => new("10.0.0.1", port, name, "o", max, players);

    /// <summary>
    /// Players sorts the fullest count first (3, 2, 1), and ping the lowest first (12, 40) with an
    /// unknown ping last. Names ignore case; by character code "Charlie hub" would come before
    /// "bravo". In the last case the name matches Alpha, but hiding full rooms removes it, so
    /// nothing is left.
    /// </summary>
    public static TheoryData<RoomSort, bool, string, string[]> Arrangements => new()
    {
        { RoomSort.None, false, "", ["bravo", "Alpha", "Charlie hub"] },
        { RoomSort.Name, false, "", ["Alpha", "bravo", "Charlie hub"] },
        { RoomSort.Players, false, "", ["Charlie hub", "Alpha", "bravo"] },
        { RoomSort.Ping, false, "", ["Charlie hub", "bravo", "Alpha"] },
        { RoomSort.Name, true, "", ["bravo", "Charlie hub"] },
        { RoomSort.None, false, "HUB", ["Charlie hub"] },
        { RoomSort.None, true, "alp", [] },
    };

    [Theory]
    [MemberData(nameof(Arrangements))]
    public void Rooms_sort_by_name_players_or_ping_and_filter_by_room_left_and_name(RoomSort sort, bool hideFull, string name, string[] expected)
    {
        var rooms = new[] { Room("bravo", 1, 4, 1), Room("Alpha", 2, 2, 2), Room("Charlie hub", 3, 8, 3) };
        // Keyed by port, the one value that tells these rooms apart besides the name, as their
        // address is the same.
        var pings = new Dictionary<ushort, int?> { [1] = 40, [2] = null, [3] = 12 };
        Assert.Equal(expected, RoomBrowser.Arrange(rooms, sort, hideFull, name, r => pings[r.Port]).Select(r => r.Name));
    }

    [Fact]
    public void The_panel_sorts_and_filters_through_its_controls_and_says_when_nothing_matches()
    {
        _host.Run(() => _panel.Open(checkVersion: false));
        Assert.True(_host.RunUntil(() => Launcher.ListsReceived == 1, 600));
        _host.RunFrames(30);
        _host.Run(() => _panel.SortButtons[RoomSort.Name].Click());
        Assert.Equal(["Alpha", "bravo", "Charlie hub"], Shown);
        // The controls add up: the order by name stays while full rooms are hidden, and the name
        // filter then works on top of both.
        _host.Run(() => _panel.HideFullToggle!.IsOn = true);
        Assert.Equal(["bravo", "Charlie hub"], Shown);
        _host.Run(() => _panel.NameFilterField!.Text = "zz");
        Assert.Empty(Shown);
        Assert.True(Launcher.NoRoomsText!.ActiveSelf);
        Assert.Equal(Launcher.NoMatchText, Launcher.NoRoomsText.GetComponent<Korvalin.Engine.UI.Label>()!.Text);
    }

    [Fact]
    public void The_open_list_refreshes_itself_quietly_with_live_player_counts_and_a_failed_refresh_keeps_the_rows()
    {
        _host.Run(() => _panel.Open(checkVersion: false));
        Assert.True(_host.RunUntil(() => Launcher.ListsReceived == 1, 600));
        Assert.Equal("1/4", Launcher.Rooms.Single(r => r.RoomName == "bravo").PlayersText!.Text);

        // The quoted lower-case key matches neither maxPlayers nor the other rooms' counts, so
        // bravo alone goes from 1/4 to 3/4.
        _master.Replies[RoomsRequest] = (HttpStatusCode.OK, ThreeRooms.Replace("\"players\":1", "\"players\":3", StringComparison.Ordinal));
        // Half a second beyond the interval makes sure the automatic refresh has come due. Nothing
        // in the test asks for it.
        _host.RunSeconds(RoomBrowser.RefreshSeconds + 0.5f);
        Assert.True(_host.RunUntil(() => Launcher.ListsReceived == 2, 600));
        Assert.Equal("3/4", Launcher.Rooms.Single(r => r.RoomName == "bravo").PlayersText!.Text);
        Assert.False(Launcher.GettingRoomsOverlay!.IsOpen);

        _master.Replies[RoomsRequest] = (HttpStatusCode.InternalServerError, "");
        var requests = _master.Requests.Count;
        _host.RunSeconds(RoomBrowser.RefreshSeconds + 0.5f);
        // Waits for a new request and for its end. Waiting for the end alone could pass before the
        // refresh had begun, and ListsReceived is no help when the answer is an error.
        Assert.True(_host.RunUntil(() => _master.Requests.Count > requests && !Launcher.IsFetching, 600));
        Assert.False(Launcher.FailedOverlay!.IsOpen);
        Assert.Equal(3, Launcher.Rooms.Count);

        _host.Run(_panel.Close);
        requests = _master.Requests.Count;
        // Two full intervals without a request show that closing the panel stops the refresh.
        _host.RunSeconds(RoomBrowser.RefreshSeconds * 2);
        Assert.Equal(requests, _master.Requests.Count);
    }

    [Fact]
    public void A_room_whose_server_does_not_answer_shows_no_ping_after_the_time_out()
    {
        Fetch();
        Assert.All(Launcher.Rooms, r => Assert.Equal("...", r.PingText!.Text));
        // Three dots mean that the answer is still awaited, and a dash that the time ran out. The
        // test counts on nothing answering at the local ports in the room data.
        _host.RunSeconds(RoomPinger.TimeoutSeconds + 0.5f);
        Assert.All(Launcher.Rooms, r => Assert.Equal("-", r.PingText!.Text));
    }

    /// <summary>
    /// Fetches once without opening the panel. The task is started in the host and completed by
    /// running frames, so blocking on it here would keep it from finishing.
    /// </summary>
    private void Fetch()
    {
        var task = _host.Run(() => Launcher.GetRooms());
        Assert.True(_host.RunUntil(() => task.IsCompleted, 600));
    }
}
