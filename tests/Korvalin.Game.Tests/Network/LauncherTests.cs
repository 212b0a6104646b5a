/*
 * Tests the room browser, its create form and the choice of master address on a headless host
 * whose HttpClient is answered by a StubMaster. The constructor registers the client, endpoint and
 * username first and then builds the panel, whose Launcher the tests use. A test puts its reply
 * into _master.Replies before it starts a request, then runs the host until the task has
 * completed. Outcomes are read from the launcher's rooms and overlay, the preferences and the
 * recorded requests. The address tests make a host of their own, so their preferences do not mix
 * with the shared one.
 */
using System.Net;
using Korvalin.Engine.Hosting;
using Korvalin.Game.Gameplay;
using Korvalin.Game.Network;
using Korvalin.Game.Network.Rooms;
using Korvalin.Game.Tests.Flight;

namespace Korvalin.Game.Tests.Network;

public sealed class LauncherTests : IDisposable
{
    /// <summary>
    /// Method and path together form the key for a reply, and Requests records calls in the same
    /// form, so this constant serves both to answer and to count.
    /// </summary>
    private const string Rooms = "GET /api/Room/Get";
    private readonly HeadlessHost _host;
    private readonly StubMaster _master = new();
    private readonly RoomsPanel _panel;

    public LauncherTests()
    {
        _host = new HeadlessHost(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));
        _host.Register(new HttpClient(_master));
        _host.Register(new MasterEndpoint("http://master.test"));
        // The name must be stored before the panel is built, because the form's first room name is
        // made from it: Ada gives "Ada's room".
        _host.Preferences.SetString(NetworkManager.UsernameKey, "Ada");
        // The scene's builder does nothing, so loading "Game" after a join creates no world.
        _host.Scenes.Register("Game", _ => { });
        _panel = _host.Run(() => RoomsPanel.Build(_host));
        _host.RunFrames(1);
    }

    private Launcher Launcher => _panel.Launcher!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The limit is 30 characters: the 26 letters with 1234 pass, and one digit more fails.
    /// Apostrophes and inner spaces are allowed, while a hyphen, an empty name or one made of
    /// spaces is not.
    /// </summary>
    [Theory]
    [InlineData("Ada's room", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234", true)]
    [InlineData("abcdefghijklmnopqrstuvwxyz12345", false)]
    [InlineData("", false)]
    [InlineData("    ", false)]
    [InlineData("my-room", false)]
    public void The_room_name_rule_switches_the_create_button(string name, bool valid)
    {
        _host.Run(() => Launcher.SetRoomName(name));

        Assert.Equal(valid, Launcher.CreateRoomButton!.Interactable);
        // The label fades to half opacity along with the button, so the refusal can also be seen.
        Assert.Equal(valid ? 1f : 0.5f, Launcher.CreateRoomButton.GetComponentInChildren<Korvalin.Engine.UI.Label>()!.Color.A);
    }

    [Fact]
    public void The_form_starts_with_the_users_room()
    {
        Assert.Equal("Ada's room", Launcher.RoomNameInputField!.Text);
        Assert.True(Launcher.IsRoomNameValid);
    }

    [Fact]
    public void An_empty_list_shows_the_empty_text_and_a_second_fetch_replaces_the_rows()
    {
        _master.Replies[Rooms] = (HttpStatusCode.OK, """[{"ipAdress":"127.0.0.1","port":4000,"name":"One","owner":"Bo","maxPlayers":4,"players":1},{"ipAdress":"127.0.0.1","port":4001,"name":"Two","owner":"Cy","maxPlayers":2,"players":2}]""");
        Fetch();
        Assert.Equal(["One", "Two"], Launcher.Rooms.Select(r => r.RoomName));
        Assert.False(Launcher.NoRoomsText!.ActiveSelf);
        // Room Two has 2 players of at most 2, which makes it full.
        Assert.True(Launcher.Rooms[1].IsFull);

        _master.Replies[Rooms] = (HttpStatusCode.OK, "[]");
        Fetch();
        Assert.Empty(Launcher.Rooms);
        // The container is checked as well as the list, because rows dropped only from the list
        // would stay on screen.
        Assert.Empty(Launcher.RoomContainer!.Transform.Children);
        Assert.True(Launcher.NoRoomsText.ActiveSelf);
    }

    /// <summary>
    /// The first case has a good status and a broken body. The second has a readable empty list
    /// under a 500 status, so the status alone must be enough to fail and "no rooms" must not be
    /// shown.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "{not json")]
    [InlineData(HttpStatusCode.InternalServerError, "[]")]
    public void A_failed_room_list_shows_the_connection_text(HttpStatusCode status, string body)
    {
        _master.Replies[Rooms] = (status, body);
        Fetch();

        Assert.Equal(Master.UnableToConnectText, Launcher.FailedReason);
        Assert.True(Launcher.FailedOverlay!.IsOpen);
    }

    /// <summary>
    /// A refusal shows the master's own text when the body has one. A body that is not JSON, or a
    /// success whose port is 0, falls back to the general connection text.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.Conflict, """{"exception":"A room with that name already exists."}""", "A room with that name already exists.")]
    [InlineData(HttpStatusCode.BadRequest, "oops", Master.UnableToConnectText)]
    [InlineData(HttpStatusCode.OK, """{"ipAdress":"127.0.0.1","port":0}""", Master.UnableToConnectText)]
    public void A_refused_or_unusable_creation_shows_why_and_joins_nothing(HttpStatusCode status, string body, string expected)
    {
        // The stub matches the encoded path, with the apostrophe as %27 and the space as %20,
        // while the & between the values stays plain.
        _master.Replies["PUT /api/Room/Create/Ada%27s%20room&Ada&4"] = (status, body);
        var creation = _host.Run(() => Launcher.CreateRoom("Ada's room", "Ada", 4));
        Assert.True(_host.RunUntil(() => creation.IsCompleted, 600));

        Assert.Equal(expected, Launcher.FailedReason);
        // An address that is still empty shows that nothing was stored for a join.
        Assert.Equal("", _host.Preferences.GetString(NetworkManager.AddressKey, ""));
    }

    /// <summary>
    /// Address, port and token come from the reply, while name, owner and player limit come from
    /// the request. All of them must be in the preferences, where the join finds them, together
    /// with the room mode.
    /// </summary>
    [Fact]
    public void A_created_room_is_stored_with_the_owners_token_and_joined()
    {
        _master.Replies["PUT /api/Room/Create/Ada%27s%20room&Ada&4"] = (HttpStatusCode.OK, """{"ipAdress":"127.0.0.1","port":4242,"token":"secret"}""");
        var creation = _host.Run(() => Launcher.CreateRoom("Ada's room", "Ada", 4));
        Assert.True(_host.RunUntil(() => creation.IsCompleted, 600));

        var prefs = _host.Preferences;
        Assert.Equal(("127.0.0.1", 4242, "Ada's room", "Ada", 4, "secret"), (prefs.GetString(NetworkManager.AddressKey, ""), prefs.GetInt(NetworkManager.PortKey, 0),
            prefs.GetString(NetworkManager.RoomNameKey, ""), prefs.GetString(NetworkManager.RoomOwnerKey, ""), prefs.GetInt(NetworkManager.RoomMaxPlayersKey, 0),
            prefs.GetString(ClientHandle.RoomTokenKey, "")));
        Assert.Equal(NetworkManager.RoomMode, prefs.GetString(NetworkManager.MultiplayerModeKey, ""));
    }

    [Fact]
    public void Opening_the_rooms_twice_fetches_once_per_successful_check()
    {
        // The own version is on the allowed list, so each opening passes the version check and
        // goes on to fetch the rooms.
        _master.Replies["GET /api/Account/GetAllowedGameVersions"] = (HttpStatusCode.OK, "[\"" + Master.GameVersion + "\"]");
        _master.Replies[Rooms] = (HttpStatusCode.OK, "[]");

        _host.Run(() => Launcher.OpenRooms());
        _host.Run(() => Launcher.OpenRooms());
        Assert.True(_host.RunUntil(() => _master.Requests.Count(r => r == Rooms) >= 2, 600));
        // The wait above ends at the second fetch. These extra frames give a surplus third one
        // time to appear before the exact count.
        _host.RunFrames(30);

        Assert.Equal(2, _master.Requests.Count(r => r == Rooms));
    }

    /// <summary>
    /// In a development build a preference that is empty, "False" or lower-case "true" keeps the
    /// local address; the next test shows that "True" switches it.
    /// </summary>
    [Theory]
    [InlineData(true, "", "http://127.0.0.1:21629")]
    [InlineData(true, "False", "http://127.0.0.1:21629")]
    [InlineData(true, "true", "http://127.0.0.1:21629")]
    public void The_master_address_follows_the_build_and_the_preference(bool development, string useProduction, string expected)
    {
        using var host = new HeadlessHost(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));
        host.Preferences.SetString(Master.UseProductionKey, useProduction);

        Assert.Equal(expected, Master.GetMasterUrl(host, development));
    }

    [Fact]
    public void Production_is_plain_http_on_port_5000_from_the_setting()
    {
        using var host = new HeadlessHost(GameHostOptions.Create(FlightWorld.AssetsDirectory, null));
        host.Resources.Add(Master.SettingsPath, new Korvalin.Engine.Content.TextAsset("""{"masterProductionHost":"master.example.org"}"""));
        host.Preferences.SetString(Master.UseProductionKey, "True");

        Assert.Equal("http://master.example.org:5000", Master.GetMasterUrl(host, developmentBuild: true));
        // Without the preference, a build that is not a development build still uses the
        // production host.
        host.Preferences.DeleteKey(Master.UseProductionKey);
        Assert.Equal("http://master.example.org:5000", Master.GetMasterUrl(host, developmentBuild: false));
    }

    /// <summary>
    /// Starts a fetch on the host and runs it until the task ends, failing if the limit of 600 is
    /// reached first. The reply has to be set before this call.
    /// </summary>
    private void Fetch()
    {
        var task = _host.Run(() => Launcher.GetRooms());
        Assert.True(_host.RunUntil(() => task.IsCompleted, 600));
    }
}
