/*
 * Tests the master's public HTTP API for versions, rooms, worlds and the changelog through an
 * in-memory server. InitializeAsync runs before each test and builds a new master and client
 * around a real game server host on the loopback address, so rooms and worlds do not leak between
 * tests. Put and ReadJson carry most requests and replies. Refusals are checked by status and by
 * the text under "exception", which is part of what clients receive.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;

namespace Korvalin.Server.Tests.Master;

public sealed class MasterApiTests : IAsyncLifetime
{
    private readonly GameServerHost _host = new(new GameServerHostOptions { BindAddress = IPAddress.Loopback, PublicAddress = "127.0.0.1" });
    private WebApplication? _app;
    private HttpClient _http = null!;

    public async ValueTask InitializeAsync()
    {
        // Tests below rely on these values: the two versions, the range of 2 to 8 players quoted
        // in refusals, and the cap of two worlds.
        var options = new MasterOptions { AllowedVersions = ["1.2.0", "1.3.0"], MinRoomPlayers = 2, MaxRoomPlayers = 8, MaxRealmWorlds = 2 };
        _app = MasterApp.Build(options, [_host], builder => builder.WebHost.UseTestServer());
        await _app.StartAsync(TestContext.Current.CancellationToken);
        _http = _app.GetTestClient();
    }

    /// <summary>
    /// The host is disposed last, after the application that was built on it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _app!.DisposeAsync();
        await _host.DisposeAsync();
    }

    [Fact]
    public async Task The_allowed_versions_are_a_json_array_of_texts()
    {
        var versions = await _http.GetFromJsonAsync<string[]>("/api/Account/GetAllowedGameVersions", TestContext.Current.CancellationToken);

        Assert.Equal(["1.2.0", "1.3.0"], versions!);
    }

    [Fact]
    public async Task A_created_room_is_listed_with_its_game_server_and_player_count()
    {
        // The name is percent-encoded, with %27 for the apostrophe and %20 for the blank, and must
        // be listed decoded as "Ada's room".
        var reply = await Put("/api/Room/Create/Ada%27s%20room&Ada&4");

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var created = await ReadJson(reply);
        var port = created.GetProperty("port").GetInt32();
        // JSON property lookup is exact, so the name has to stay "ipAdress" with a single d.
        Assert.Equal("127.0.0.1", created.GetProperty("ipAdress").GetString());
        Assert.NotEqual(0, port);
        Assert.False(string.IsNullOrEmpty(created.GetProperty("token").GetString()));

        var rooms = await ReadJson(await _http.GetAsync("/api/Room/Get", TestContext.Current.CancellationToken));
        var room = Assert.Single(rooms.EnumerateArray());
        Assert.Equal("Ada's room", room.GetProperty("name").GetString());
        Assert.Equal("Ada", room.GetProperty("owner").GetString());
        Assert.Equal(4, room.GetProperty("maxPlayers").GetInt32());
        Assert.Equal(0, room.GetProperty("players").GetInt32());
        Assert.Equal(port, room.GetProperty("port").GetInt32());
        // The creator receives the token in the creation reply, while the public list must leave
        // it out.
        Assert.False(room.TryGetProperty("token", out _));
    }

    /// <summary>
    /// The third name has 31 characters, three runs of ten and an X. Capacities 1 and 9 sit just
    /// outside the allowed 2 to 8. The last path has no capacity at all, so it gets the message
    /// about missing parts rather than the one about the range.
    /// </summary>
    [Theory]
    [InlineData("/api/Room/Create/Bad-name&Ada&4", 400, "Invalid room name.")]
    [InlineData("/api/Room/Create/%20%20%20&Ada&4", 400, "Invalid room name.")]
    [InlineData("/api/Room/Create/abcdefghijabcdefghijabcdefghijX&Ada&4", 400, "Invalid room name.")]
    [InlineData("/api/Room/Create/Room&Ada%20Lovelace&4", 400, "Invalid owner name.")]
    [InlineData("/api/Room/Create/Room&Ada&1", 400, "A room holds 2 to 8 players.")]
    [InlineData("/api/Room/Create/Room&Ada&9", 400, "A room holds 2 to 8 players.")]
    [InlineData("/api/Room/Create/Room&Ada&-4", 400, "A room holds 2 to 8 players.")]
    [InlineData("/api/Room/Create/Room&Ada", 400, "The request names a room, its owner and its capacity.")]
    public async Task A_refused_creation_answers_an_error_status_with_the_reason_under_exception(string path, int status, string reason)
    {
        var reply = await Put(path);

        Assert.Equal(status, (int)reply.StatusCode);
        Assert.Equal(reason, (await ReadJson(reply)).GetProperty("exception").GetString());
        // A refusal must leave nothing behind, so the room list is still empty.
        Assert.Empty((await ReadJson(await _http.GetAsync("/api/Room/Get", TestContext.Current.CancellationToken))).EnumerateArray());
    }

    /// <summary>
    /// The first name differs from "Arena" only in case, the other two only in a letter that looks
    /// like the Latin A. All three must count as the same name.
    /// </summary>
    [Theory]
    [InlineData("arena")]
    [InlineData("%D0%90rena")] // a Cyrillic А
    [InlineData("%EF%BC%A1rena")] // a full-width Ａ
    public async Task A_second_room_of_the_same_or_a_look_alike_name_is_refused(string name)
    {
        Assert.Equal(HttpStatusCode.OK, (await Put("/api/Room/Create/Arena&Ada&4")).StatusCode);

        var reply = await Put($"/api/Room/Create/{name}&Bo&4");

        Assert.Equal(HttpStatusCode.Conflict, reply.StatusCode);
        Assert.Equal("A room with that name already exists.", (await ReadJson(reply)).GetProperty("exception").GetString());
    }

    [Theory]
    [InlineData("/api/World/Get/Bhol")]
    [InlineData("/api/World/Get/New%20Bhol")]
    [InlineData("/api/World/Get/New Bhol")]
    public async Task The_world_document_names_the_world_game_server_whatever_the_escaping(string path)
    {
        var reply = await _http.GetAsync(path, TestContext.Current.CancellationToken);

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        var world = await ReadJson(reply);
        Assert.Equal("127.0.0.1", world.GetProperty("ipAdress").GetString());
        // Any port that can be connected to will do, since the test does not choose one.
        Assert.InRange(world.GetProperty("port").GetInt32(), 1, 65535);
    }

    /// <summary>
    /// Asking for a world is what starts it. The repeated request for the first world takes no new
    /// place, so that one and "Second" fill the cap of two and "Third" is not found.
    /// </summary>
    [Fact]
    public async Task The_same_world_is_served_by_the_same_server_and_worlds_are_capped()
    {
        var first = await ReadJson(await _http.GetAsync("/api/World/Get/Bhol", TestContext.Current.CancellationToken));
        var again = await ReadJson(await _http.GetAsync("/api/World/Get/Bhol", TestContext.Current.CancellationToken));
        await _http.GetAsync("/api/World/Get/Second", TestContext.Current.CancellationToken);

        var third = await _http.GetAsync("/api/World/Get/Third", TestContext.Current.CancellationToken);

        Assert.Equal(first.GetProperty("port").GetInt32(), again.GetProperty("port").GetInt32());
        Assert.Equal(HttpStatusCode.NotFound, third.StatusCode);
    }

    /// <summary>
    /// Two different paths, one with a list name and a query, have to give the same card list.
    /// </summary>
    [Theory]
    [InlineData("/api/Changelog/Cards")]
    [InlineData("/1/list/any-list/cards?fields=name,desc")]
    public async Task The_changelog_is_a_card_list_with_name_and_desc(string path)
    {
        var cards = await ReadJson(await _http.GetAsync(path, TestContext.Current.CancellationToken));

        var card = Assert.Single(cards.EnumerateArray());
        Assert.Contains(ServerVersion.Current, card.GetProperty("name").GetString(), StringComparison.Ordinal);
        Assert.StartsWith("- ", card.GetProperty("desc").GetString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The body is an empty JSON object, because the path alone carries the request's values.
    /// </summary>
    private Task<HttpResponseMessage> Put(string path) =>
        _http.PutAsync(path, new StringContent("{}", Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);

    /// <summary>
    /// The document is deliberately left undisposed: the returned element reads from its memory and
    /// would throw once it was disposed.
    /// </summary>
    private static async Task<JsonElement> ReadJson(HttpResponseMessage reply) =>
        JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement;
}
