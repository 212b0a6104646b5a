/*
 * Covers what depends on how a backend is started rather than on a single call: data kept across a
 * restart, the starting balance and the rate limits. Each test starts its own backend with the
 * options it needs and deletes it in a finally block, so the files go even when an assertion
 * fails.
 */
using System.Net;
using Korvalin.Server.Cloud;

namespace Korvalin.Server.Tests.Cloud;

public sealed class CloudLifetimeTests
{
    [Fact]
    public async Task A_token_data_and_balance_survive_a_restart_over_the_same_file()
    {
        var first = await CloudBackend.StartAsync();
        var player = await first.SignInAsync();
        (await first.SendAsync(HttpMethod.Put, CloudApp.SavesPath, player.Token, "{\"A\":[1,2]}")).Dispose();
        // Buying changes the balance through the server, since a client cannot set it. 21 rations
        // at 8 credits cost 168, which the 250 starting credits cover.
        var (bought, _) = await first.RealmAsync(player.Token, "buy", new { requestId = "lifetime-1", station = TestEconomy.Station, item = "Rations", quantity = 21 });
        Assert.Equal(HttpStatusCode.OK, bought);
        // Disposing closes the database but leaves its file for the second backend; DeleteAsync
        // here would remove what the test is about.
        await first.DisposeAsync();

        var second = await CloudBackend.StartAsync(directory: first.Directory);
        try
        {
            Assert.Equal("[1,2]", (await second.LoadAsync(player.Token, "A"))["A"]);
            // 250 less 168 leaves 82, so a balance reset to its starting value on restart would be
            // noticed.
            Assert.Equal(250 - (21 * 8), await second.CreditsAsync(player.Token));
        }
        finally
        {
            await second.DeleteAsync();
        }
    }

    [Fact]
    public async Task The_starting_balance_is_a_server_option()
    {
        var cloud = await CloudBackend.StartAsync(new CloudOptions { StartingBalance = 900 });
        try
        {
            Assert.Equal(900, await cloud.CreditsAsync((await cloud.SignInAsync()).Token));
        }
        finally
        {
            await cloud.DeleteAsync();
        }
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_are_refused_with_429_per_player_and_sign_ins_per_address()
    {
        // The window lasts an hour so that it cannot run out during the test and let further
        // requests through.
        var cloud = await CloudBackend.StartAsync(new CloudOptions { RequestsPerWindow = 3, SignInsPerWindow = 2, RateWindow = TimeSpan.FromHours(1) });
        try
        {
            var busy = await cloud.SignInAsync();
            var calm = await cloud.SignInAsync();
            // Two sign-ins are allowed and both are used above, so this third one from the same
            // client is refused.
            using var refusedSignIn = await cloud.Http.PostAsync(CloudApp.SignInPath, null, TestContext.Current.CancellationToken);
            var statuses = new List<HttpStatusCode>();
            // One request more than the three allowed: the first three succeed and the fourth gets
            // 429.
            for (var i = 0; i < 4; i++)
            {
                using var reply = await cloud.SendAsync(HttpMethod.Get, CloudApp.CurrenciesPath, busy.Token);
                statuses.Add(reply.StatusCode);
            }

            // Sent after the busy player has used up the limit, so its success shows that players
            // are counted separately.
            using var other = await cloud.SendAsync(HttpMethod.Get, CloudApp.CurrenciesPath, calm.Token);

            Assert.Equal(HttpStatusCode.TooManyRequests, refusedSignIn.StatusCode);
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], statuses);
            Assert.Equal(CloudApp.TooManyRequestsText, await CloudBackend.ErrorOf(await cloud.SendAsync(HttpMethod.Get, CloudApp.CurrenciesPath, busy.Token)));
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);
        }
        finally
        {
            await cloud.DeleteAsync();
        }
    }
}
