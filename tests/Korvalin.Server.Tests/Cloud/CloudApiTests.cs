/*
 * Drives the cloud backend's HTTP interface as a client would and checks status codes, error texts
 * and what is stored afterwards. Each test gets a backend of its own, started with small limits
 * before it and deleted with its files after it. A test signs in to get a player and token, sends
 * requests through the CloudBackend helpers, and usually loads the data again to prove what a call
 * changed or left alone. Replies are disposed by the tests, at once where the status does not
 * matter.
 */
using System.Net;
using System.Net.Http.Json;
using Korvalin.Server.Cloud;
using Microsoft.Data.Sqlite;

namespace Korvalin.Server.Tests.Cloud;

public sealed class CloudApiTests : IAsyncLifetime
{
    private CloudBackend _cloud = null!;

    /// <summary>
    /// The limits are low so that short bodies can cross them: 1000 bytes a value, 2500 bytes a
    /// player and 4 keys.
    /// </summary>
    public async ValueTask InitializeAsync() =>
        _cloud = await CloudBackend.StartAsync(new CloudOptions { MaxValueBytes = 1000, MaxPlayerBytes = 2500, MaxKeysPerPlayer = 4 });

    public async ValueTask DisposeAsync() => await _cloud.DeleteAsync();

    [Fact]
    public async Task A_sign_in_makes_a_player_whose_token_names_it_and_who_starts_with_250_credits()
    {
        var first = await _cloud.SignInAsync();
        var second = await _cloud.SignInAsync();

        Assert.NotEqual(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.Token, second.Token);
        // The request names no player, so the id in the reply can come from nothing but the token.
        using var me = await _cloud.SendAsync(HttpMethod.Get, CloudApp.PlayerPath, first.Token);
        Assert.Equal(first.PlayerId, (await me.Content.ReadFromJsonAsync<PlayerReply>(TestContext.Current.CancellationToken))!.PlayerId);
        Assert.Equal(250, await _cloud.CreditsAsync(first.Token));
    }

    /// <summary>
    /// Each row is a call that needs a player, with a body that fits it where one is needed, so the
    /// 401 is about the token and not the request. The two failures have different texts, which
    /// lets a client tell a token it forgot from one the server does not know.
    /// </summary>
    [Theory]
    [InlineData("GET", CloudApp.PlayerPath, null)]
    [InlineData("POST", CloudApp.LoadPath, "{\"keys\":[\"A\"]}")]
    [InlineData("PUT", CloudApp.SavesPath, "{\"A\":1}")]
    [InlineData("GET", CloudApp.KeysPath, null)]
    [InlineData("DELETE", CloudApp.SavesPath + "/A", null)]
    [InlineData("GET", CloudApp.CurrenciesPath, null)]
    [InlineData("PUT", CloudApp.CurrenciesPath + "/CREDITS", "{\"balance\":5}")]
    [InlineData("POST", CloudApp.RealmPath + "/buy", "{\"requestId\":\"abcdefgh\",\"station\":\"Test Station\",\"item\":\"Rations\",\"quantity\":1}")]
    [InlineData("POST", CloudApp.RotatePath, null)]
    public async Task Every_player_call_refuses_a_missing_or_unknown_token(string method, string path, string? body)
    {
        using var missing = await _cloud.SendAsync(new HttpMethod(method), path, null, body);
        // This token has the form the server hands out, but no sign-in produced it, so it tests
        // the lookup rather than the parsing.
        using var unknown = await _cloud.SendAsync(new HttpMethod(method), path, CloudTokens.NewToken(), body);

        Assert.Equal(HttpStatusCode.Unauthorized, missing.StatusCode);
        Assert.Equal(CloudApp.MissingTokenText, await CloudBackend.ErrorOf(missing));
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);
        Assert.Equal(CloudApp.WrongTokenText, await CloudBackend.ErrorOf(unknown));
    }

    [Fact]
    public async Task Saves_round_trip_as_their_json_form_and_delete_and_list_work_per_key()
    {
        var player = await _cloud.SignInAsync();

        // The space after the comma is deliberate: it must still be there after loading, which
        // shows that the value is kept as the text that was sent and not written out anew.
        using var saved = await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, player.Token, "{\"A\":{\"Core\":1, \"Thruster\":12},\"B\":{}}");
        Assert.Equal(HttpStatusCode.NoContent, saved.StatusCode);

        // A key without a value is left out of the reply rather than returned as null or refused,
        // so asking for A and ABSENT yields A alone.
        var loaded = await _cloud.LoadAsync(player.Token, "A", "ABSENT");
        Assert.Equal(["A"], loaded.Keys);
        Assert.Equal("{\"Core\":1, \"Thruster\":12}", loaded["A"]);

        using var deleted = await _cloud.SendAsync(HttpMethod.Delete, CloudApp.SavesPath + "/A", player.Token);
        Assert.Equal(HttpStatusCode.NoContent, deleted.StatusCode);
        using var keys = await _cloud.SendAsync(HttpMethod.Get, CloudApp.KeysPath, player.Token);
        Assert.Equal(["B"], (await keys.Content.ReadFromJsonAsync<string[]>(TestContext.Current.CancellationToken))!);
    }

    [Fact]
    public async Task One_player_can_neither_read_list_change_nor_delete_another_players_data()
    {
        var ada = await _cloud.SignInAsync();
        var bob = await _cloud.SignInAsync();
        (await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, ada.Token, "{\"SECRET\":\"ada's\"}")).Dispose();

        // Bob asks for a key that exists for Ada, and gets the same empty answer as for a key that
        // exists nowhere.
        Assert.Empty(await _cloud.LoadAsync(bob.Token, "SECRET"));
        using var bobKeys = await _cloud.SendAsync(HttpMethod.Get, CloudApp.KeysPath, bob.Token);
        Assert.Empty((await bobKeys.Content.ReadFromJsonAsync<string[]>(TestContext.Current.CancellationToken))!);
        (await _cloud.SendAsync(HttpMethod.Delete, CloudApp.SavesPath + "/SECRET", bob.Token)).Dispose();
        (await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, bob.Token, "{\"SECRET\":\"bob's\"}")).Dispose();
        (await _cloud.SendAsync(HttpMethod.Put, CloudApp.CurrenciesPath + "/CREDITS", bob.Token, "{\"balance\":0}")).Dispose();

        // Bob has by now deleted and written the same key and tried to set a balance. Ada's value
        // and her 250 credits must be unaffected, which holds if each statement is limited to the
        // caller's player id.
        Assert.Equal("\"ada's\"", (await _cloud.LoadAsync(ada.Token, "SECRET"))["SECRET"]);
        Assert.Equal(250, await _cloud.CreditsAsync(ada.Token));
    }

    /// <summary>
    /// Before each row's body is sent, KEEP already holds a value of exactly 1000 bytes. Two more
    /// such values would make 3000 bytes against 2500, and B, C, D and E would make five keys
    /// against four. Some rows put an acceptable key beside the refused one, such as A beside
    /// INVENTORY, to show that a request is stored whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("not json", HttpStatusCode.BadRequest, CloudApp.NotAnObjectText)]
    [InlineData("[1,2]", HttpStatusCode.BadRequest, CloudApp.NotAnObjectText)]
    [InlineData("{\"A\":", HttpStatusCode.BadRequest, CloudApp.NotAnObjectText)]
    [InlineData("{\"A\":1,\"A\":2}", HttpStatusCode.BadRequest, "The key 'A' appears twice.")]
    [InlineData("{\"bad key\":1}", HttpStatusCode.BadRequest, "The key 'bad key' is not allowed: use 1 to 100 letters, digits, '_', '-' or '.'.")]
    [InlineData("{\"A'; DROP TABLE cloud_saves; --\":1}", HttpStatusCode.BadRequest, "The key 'A'; DROP TABLE cloud_saves; --' is not allowed: use 1 to 100 letters, digits, '_', '-' or '.'.")]
    [InlineData("{\"KEEP\":\"LONG\"}", HttpStatusCode.RequestEntityTooLarge, "The value of 'KEEP' is 1001 bytes; at most 1000 are allowed.")]
    [InlineData("{\"B\":\"FULL\",\"C\":\"FULL\"}", HttpStatusCode.RequestEntityTooLarge, "The saves would bring this player's data above 2500 bytes; nothing was stored.")]
    [InlineData("{\"B\":1,\"C\":1,\"D\":1,\"E\":1}", HttpStatusCode.RequestEntityTooLarge, "A player may keep at most 4 keys; nothing was stored.")]
    [InlineData("{\"A\":1,\"INVENTORY\":{\"Jump Drive\":100000,\"Thruster\":\"lots\"}}", HttpStatusCode.Forbidden, "'INVENTORY' is kept by the server: it changes only through trades, cargo moves, launches and docking.")]
    [InlineData("{\"VEHICLE_STORAGE\":{\"Iron Ore\":50}}", HttpStatusCode.Forbidden, "'VEHICLE_STORAGE' is kept by the server: it changes only through trades, cargo moves, launches and docking.")]
    [InlineData("{\"STATION_STORAGE_TEST_STATION\":{}}", HttpStatusCode.Forbidden, "'STATION_STORAGE_TEST_STATION' is kept by the server: it changes only through trades, cargo moves, launches and docking.")]
    [InlineData("{\"WHATEVER\":1}", HttpStatusCode.BadRequest, "There is no save 'WHATEVER'.")]
    public async Task A_refused_save_says_why_and_leaves_every_stored_value_as_it_was(string body, HttpStatusCode status, string error)
    {
        var player = await _cloud.SignInAsync();
        // 998 letters and the two quotes make 1000 bytes, the largest value allowed, so the first
        // save succeeds and one more letter is too many.
        var nearlyFull = "\"" + new string('x', 998) + "\"";
        (await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, player.Token, "{\"KEEP\":" + nearlyFull + "}")).Dispose();

        // FULL and LONG stand in the rows for values too long to write there. The pattern of two
        // letters and a quote matches just at the end of the value, so the replacement adds a
        // single letter: 999 and two quotes give the 1001 bytes named in the error.
        using var reply = await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, player.Token, body.Replace("\"FULL\"", nearlyFull).Replace("\"LONG\"", nearlyFull.Replace("xx\"", "xxx\"")));

        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(error, await CloudBackend.ErrorOf(reply));
        // Asks for each ordinary key the rows try to write, so a partly stored request would show
        // up as an extra key.
        var left = await _cloud.LoadAsync(player.Token, "KEEP", "A", "B", "C", "D", "E");
        Assert.Equal(["KEEP"], left.Keys);
        Assert.Equal(nearlyFull, left["KEEP"]);
    }

    [Fact]
    public async Task A_body_above_the_request_limit_is_refused_before_it_is_read_whole()
    {
        var player = await _cloud.SignInAsync();

        // The value is also far above the 1000 bytes allowed for one value, but the error checked
        // below speaks of the request body, so the limit on the whole request has to act first.
        using var reply = await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, player.Token, "{\"A\":\"" + new string('x', 40_000) + "\"}");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.StartsWith("The request body is larger than", await CloudBackend.ErrorOf(reply));
    }

    [Fact]
    public async Task Hostile_texts_are_stored_and_returned_literally()
    {
        var player = await _cloud.SignInAsync();
        // The quotes at both ends belong to the value, because saves are sent and returned as JSON
        // text. The inner quote and bracket would end an SQL string if the value were pasted into
        // a statement instead of passed as a parameter.
        const string value = "\"'); DELETE FROM cloud_saves; --\"";

        (await _cloud.SendAsync(HttpMethod.Put, CloudApp.SavesPath, player.Token, "{\"A\":" + value + "}")).Dispose();

        Assert.Equal(value, (await _cloud.LoadAsync(player.Token, "A"))["A"]);
    }

    /// <summary>
    /// A balance of zero, a large, negative or fractional one and a body that is not JSON all get
    /// the same 403, so the answer does not depend on what the body says. The balance is then read
    /// back to show that it is still the starting 250.
    /// </summary>
    [Theory]
    [InlineData("{\"balance\":0}")]
    [InlineData("{\"balance\":1000000}")]
    [InlineData("{\"balance\":-1}")]
    [InlineData("{\"balance\":2.5}")]
    [InlineData("oops")]
    public async Task Credits_are_never_set_by_a_client(string body)
    {
        var player = await _cloud.SignInAsync();

        using var reply = await _cloud.SendAsync(HttpMethod.Put, CloudApp.CurrenciesPath + "/CREDITS", player.Token, body);

        Assert.Equal(HttpStatusCode.Forbidden, reply.StatusCode);
        Assert.Equal(CloudApp.BalanceKeptText, await CloudBackend.ErrorOf(reply));
        Assert.Equal(250, await _cloud.CreditsAsync(player.Token));
    }

    [Fact]
    public async Task An_unknown_currency_is_refused()
    {
        var player = await _cloud.SignInAsync();

        using var reply = await _cloud.SendAsync(HttpMethod.Put, CloudApp.CurrenciesPath + "/GOLD", player.Token, "{\"balance\":5}");

        // A currency that does not exist gives 404, unlike CREDITS, which exists but gives 403.
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Equal("There is no currency 'GOLD'.", await CloudBackend.ErrorOf(reply));
    }

    [Fact]
    public async Task Only_a_hash_of_the_token_is_stored()
    {
        var player = await _cloud.SignInAsync();

        // Without pooling, disposing the connection really closes the file, which the clean-up
        // after the test has to delete.
        await using var connection = new SqliteConnection("Data Source=" + _cloud.DatabasePath + ";Pooling=False");
        await connection.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT hash FROM cloud_tokens";
        // Reads the first row's hash; the database is new and one player has signed in, so that
        // row belongs to this token.
        var stored = (string)(await command.ExecuteScalarAsync(TestContext.Current.CancellationToken))!;
        Assert.Equal(CloudTokens.Hash(player.Token), stored);
        Assert.DoesNotContain(player.Token, await File.ReadAllTextAsync(_cloud.DatabasePath, TestContext.Current.CancellationToken), StringComparison.Ordinal);
    }
}
