/*
 * Runs the cloud backend as a separate process, kills it after a series of purchases and starts it
 * again on the same port and data directory. Whatever the first process confirmed over HTTP must
 * be known to the second: the player's token, the balance and the reply to the last purchase. The
 * port, directory and token are therefore chosen once and shared by both halves of the test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Korvalin.Integration.Tests.Operations;
using Korvalin.Server.Cloud;

namespace Korvalin.Integration.Tests.Cloud;

/// <summary>The cloud backend as an operator runs it, killed without warning between operations.</summary>
[Collection(FleetCollection.Name)]
public sealed class CloudCrashTests
{
    /// <summary>
    /// At 8 credits each, twelve purchases cost 96 of the starting 250, so no purchase is refused
    /// for lack of credits.
    /// </summary>
    private const int Purchases = 12;

    [Fact]
    public async Task A_cloud_server_killed_between_operations_loses_no_acknowledged_one_and_still_knows_its_answers()
    {
        var ct = TestContext.Current.CancellationToken;
        var data = Directory.CreateTempSubdirectory("korvalin-crash-").FullName;
        try
        {
            var port = ServerProcess.FreeTcpPort(IPAddress.Loopback);
            var url = $"http://127.0.0.1:{port}";
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            string token;
            string lastAnswer;
            // The block's end disposes the first server, so its port and data directory are free
            // before the second starts.
            using (var first = await StartAsync(port, data))
            {
                using var signIn = await http.PostAsync(url + CloudApp.SignInPath, null, ct);
                token = (await signIn.Content.ReadFromJsonAsync<SignInReply>(ct))!.Token;
                lastAnswer = "";
                for (var i = 0; i < Purchases; i++)
                {
                    // Each purchase has its own request id, so none is taken for a repeat of
                    // another.
                    var (status, body) = await BuyAsync(http, url, token, "crash-buy-" + i);
                    Assert.Equal(HttpStatusCode.OK, status);
                    lastAnswer = body;
                }

                // Disposing kills the process outright (SIGKILL): no shutdown, no flush.
            }

            // There is no second sign-in: the token issued before the kill must still be accepted.
            using var second = await StartAsync(port, data);
            using var request = new HttpRequestMessage(HttpMethod.Get, url + CloudApp.CurrenciesPath);
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var balances = await http.SendAsync(request, ct);
            using var document = JsonDocument.Parse(await balances.Content.ReadAsStringAsync(ct));
            // 250 − 12 × 8 = 154. Single also requires that the player holds exactly one currency.
            Assert.Equal(250 - (Purchases * 8), document.RootElement.EnumerateArray().Single().GetProperty("balance").GetInt64());

            // The last acknowledged request, retried after the crash, gets its first answer and changes nothing.
            var (again, answer) = await BuyAsync(http, url, token, "crash-buy-" + (Purchases - 1));
            Assert.Equal(HttpStatusCode.OK, again);
            // The whole body is compared as text, so a freshly computed reply with other numbers
            // would fail.
            Assert.Equal(lastAnswer, answer);
            using var stored = JsonDocument.Parse(answer);
            // Twelve rations, not thirteen: the repeated id did not buy again.
            Assert.Equal(Purchases, stored.RootElement.GetProperty("stationStorage").GetProperty("Rations").GetInt64());
        }
        finally
        {
            // The second server is disposed on leaving the try block, so it no longer runs when
            // its directory is deleted.
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// Returns only after the server has printed its listening line; a request sent earlier could
    /// be refused. The caller owns the process and must dispose it.
    /// </summary>
    private static async Task<ServerProcess> StartAsync(int port, string data)
    {
        var server = ServerProcess.Start("cloud", new Dictionary<string, string>(), "--cloud", "--bind", "127.0.0.1", "--cloud-port", $"{port}", "--data-dir", data, "--assets", Online.GameClient.AssetsDirectory);
        await server.WaitForLineAsync("Cloud backend on HTTP port");
        return server;
    }

    /// <summary>
    /// Buys one ration under the given request id. The status is returned rather than thrown on, so
    /// the caller decides what counts as success; sending the same id again is how the test makes a
    /// retry.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> BuyAsync(HttpClient http, string url, string token, string requestId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url + CloudApp.RealmPath + "/buy")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { requestId, station = "Bhol Station", item = "Rations", quantity = 1 }), Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request, TestContext.Current.CancellationToken);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }
}
