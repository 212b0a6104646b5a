/*
 * Starts a small fleet of real server processes and checks that they behave as one service. The
 * single test goes in a fixed order: masters and clouds first, then the game servers that register
 * with them, then rooms, limits, sign-in and metrics, and finally the loss of the database. Later
 * steps depend on earlier ones, as the four rooms made first use up the player's allowance. The
 * helpers below send single requests, and FromAddress makes a client that counts as a second
 * player.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Cloud;
using Korvalin.Server.Diagnostics;
using Korvalin.Tests.Shared;
using Npgsql;

namespace Korvalin.Integration.Tests.Operations;

/// <summary>
/// The fleet an operator runs: two masters, two game servers (on 127.0.0.2 and 127.0.0.3) and two cloud backends,
/// each its own korvalin-server process, over one PostgreSQL database.
/// </summary>
[Collection(FleetCollection.Name)]
public sealed class ScaleOutTests
{
    /// <summary>
    /// Handed to all the processes through one shared environment, so they hold the same secret.
    /// </summary>
    private const string Secret = "a shared secret for the whole fleet";

    [Fact]
    public async Task Masters_share_rooms_placed_on_every_game_server_clouds_share_players_and_readiness_follows_the_database()
    {
        var ct = TestContext.Current.CancellationToken;
        var database = await TestPostgres.CreateDatabaseAsync(ct);
        var environment = new Dictionary<string, string>
        {
            ["KORVALIN_SERVER_SECRET"] = Secret,
            ["KORVALIN_POSTGRES"] = database.ConnectionString,
            ["KORVALIN__JsonLogs"] = "false",

            // The one test player makes four rooms; the masters count them together.
            ["KORVALIN__RoomsPerAddress"] = "4",
        };
        var data = Path.Combine(Path.GetTempPath(), "korvalin-fleet-" + Guid.NewGuid().ToString("N"));
        var loopback = IPAddress.Loopback;
        // The ports are picked before anything starts because the game servers must be told their
        // master's URL, and the test needs all the addresses itself.
        int[] masterPorts = [ServerProcess.FreeTcpPort(loopback), ServerProcess.FreeTcpPort(loopback)];
        int[] cloudPorts = [ServerProcess.FreeTcpPort(loopback), ServerProcess.FreeTcpPort(loopback)];
        // Declared outside the try block so that the failure log and the cleanup can reach
        // whatever was started, even if the start broke off halfway.
        var processes = new List<ServerProcess>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                processes.Add(ServerProcess.Start($"master {i}", environment, "--master", "--bind", "127.0.0.1", "--port", $"{masterPorts[i]}", "--data-dir", Path.Combine(data, $"master{i}")));
                processes.Add(ServerProcess.Start($"cloud {i}", environment, "--cloud", "--bind", "127.0.0.1", "--cloud-port", $"{cloudPorts[i]}", "--data-dir", Path.Combine(data, $"cloud{i}")));
            }

            // Waiting begins only after all four have been launched, so they start up side by
            // side. The game servers come later, as they need a master that already answers.
            foreach (var process in processes)
            {
                await process.WaitForLineAsync(process.Name.StartsWith("master", StringComparison.Ordinal) ? "Master on HTTP port" : "Cloud backend on HTTP port");
            }

            // Each game server registers with a different master, as a load balancer might spread them.
            for (var i = 0; i < 2; i++)
            {
                var address = IPAddress.Parse($"127.0.0.{i + 2}");
                // Reserves four neighbouring UDP ports, passed below as the range from first to
                // first + 3. Each game server has its own loopback address, which is how the room
                // list later tells the two apart.
                var first = ServerProcess.FreeUdpPorts(address, 4);
                var node = ServerProcess.Start(
                    $"game server {i}",
                    environment,
                    "--game",
                    "--master-url",
                    $"http://127.0.0.1:{masterPorts[i]}",
                    "--bind",
                    address.ToString(),
                    "--public-address",
                    address.ToString(),
                    "--game-ports",
                    $"{first}-{first + 3}",
                    "--control-port",
                    $"{ServerProcess.FreeTcpPort(address)}",
                    "--data-dir",
                    Path.Combine(data, $"game{i}"));
                processes.Add(node);
                // Without this wait the first rooms could be requested before both game servers
                // are known, and the even split checked below would not hold.
                await node.WaitForLineAsync("Registered with the master");
            }

            using var player = new HttpClient();
            // Room limits are counted per address, so a second player needs a different source
            // address, not merely a second client.
            using var otherPlayer = FromAddress(IPAddress.Parse("127.0.0.4"));
            string Master(int i) => $"http://127.0.0.1:{masterPorts[i]}";
            string Cloud(int i) => $"http://127.0.0.1:{cloudPorts[i]}";

            foreach (var url in masterPorts.Select((_, i) => Master(i)).Concat(cloudPorts.Select((_, i) => Cloud(i))))
            {
                Assert.Equal(HttpStatusCode.OK, await StatusAsync(player, url + OperationsEndpoints.ReadyPath));
            }

            // Rooms made through either master land on both game servers, and both masters list all of them.
            for (var i = 0; i < 4; i++)
            {
                // The masters take turns: rooms 0 and 2 go through the first, 1 and 3 through the
                // second. Together they reach the limit of 4 set in the environment.
                Assert.Equal(HttpStatusCode.OK, await CreateRoomAsync(player, Master(i % 2), $"Room {i}"));
            }

            // The second master has created only two rooms itself, so its refusal of the fifth
            // shows that the count is shared between the masters.
            Assert.Equal(HttpStatusCode.TooManyRequests, await CreateRoomAsync(player, Master(1), "Room 4"));

            foreach (var master in new[] { Master(0), Master(1) })
            {
                var rooms = JsonDocument.Parse(await player.GetStringAsync(master + "/api/Room/Get", ct)).RootElement.EnumerateArray().ToList();
                // Names and addresses are sorted before comparing, because the order of the list
                // is not part of what is tested.
                Assert.Equal(["Room 0", "Room 1", "Room 2", "Room 3"], rooms.Select(r => r.GetProperty("name").GetString()).Order());
                // Two rooms on each address show that the rooms were spread evenly over the game
                // servers, whichever master took the request.
                Assert.Equal(["127.0.0.2", "127.0.0.2", "127.0.0.3", "127.0.0.3"], rooms.Select(r => r.GetProperty("ipAdress").GetString()).Order());
            }

            // The name was taken through the first master and in different case, and the second
            // must still see the clash. The other player asks, because the first has used up the
            // limit and would be refused for that reason instead.
            Assert.Equal(HttpStatusCode.Conflict, await CreateRoomAsync(otherPlayer, Master(1), "ROOM 0"));

            // A flood from one address is refused while another player still creates a room.
            var flood = new List<HttpStatusCode>();
            for (var i = 0; i < 6; i++)
            {
                flood.Add(await CreateRoomAsync(player, Master(0), $"Flood {i}"));
            }

            // One refusal among the six is enough here. The point is the next line, where another
            // address can still create a room during the flood.
            Assert.Contains(HttpStatusCode.TooManyRequests, flood);
            Assert.Equal(HttpStatusCode.OK, await CreateRoomAsync(otherPlayer, Master(0), "Other players room"));

            // A player signed in through one cloud backend is the same player through the other.
            using var signIn = await player.PostAsync(Cloud(0) + CloudApp.SignInPath, null, ct);
            // The token comes from the first backend and is used against the second below, which
            // works only if both read the same players.
            var token = (await signIn.Content.ReadFromJsonAsync<SignInReply>(ct))!.Token;
            // A token rotated through one backend is the pilot's only token through the other as well.
            string rotated;
            using (var rotate = new HttpRequestMessage(HttpMethod.Post, Cloud(0) + CloudApp.RotatePath))
            {
                // The old token authorises its own replacement, after which it must no longer be
                // accepted anywhere.
                rotate.Headers.Authorization = new("Bearer", token);
                using var answer = await player.SendAsync(rotate, ct);
                Assert.True(answer.IsSuccessStatusCode, $"The rotation answered {answer.StatusCode}.");
                rotated = (await answer.Content.ReadFromJsonAsync<SignInReply>(ct))!.Token;
            }

            // Both tokens go to the second backend, though the rotation went through the first.
            // The new one must be accepted and the old one refused, so the change has to be
            // visible across processes.
            foreach (var (offered, expected) in new[] { (rotated, HttpStatusCode.OK), (token, HttpStatusCode.Unauthorized) })
            {
                using var me = new HttpRequestMessage(HttpMethod.Get, Cloud(1) + CloudApp.PlayerPath);
                me.Headers.Authorization = new("Bearer", offered);
                using var answer = await player.SendAsync(me, ct);
                Assert.Equal(expected, answer.StatusCode);
            }

            var metrics = await player.GetStringAsync(Master(0) + OperationsEndpoints.MetricsPath, ct);
            Assert.Contains("korvalin_rooms_created_total", metrics, StringComparison.Ordinal);
            Assert.Contains("korvalin_heartbeats_total", metrics, StringComparison.Ordinal);
            // The label shows that the refused creations above were also counted under their own
            // reason.
            Assert.Contains("reason=\"room_flood\"", metrics, StringComparison.Ordinal);
            Assert.Contains("korvalin_cloud_operations_total", await player.GetStringAsync(Cloud(1) + OperationsEndpoints.MetricsPath, ct), StringComparison.Ordinal);

            // Without the database, every master and cloud says it is not ready, and still that it is alive.
            await database.DisposeAsync();
            foreach (var url in masterPorts.Select((_, i) => Master(i)).Concat(cloudPorts.Select((_, i) => Cloud(i))))
            {
                // Readiness and health must part ways here: 503 says that no work should be sent
                // to the process, while 200 on the health path says that it is still running and
                // need not be restarted.
                Assert.Equal(HttpStatusCode.ServiceUnavailable, await StatusAsync(player, url + OperationsEndpoints.ReadyPath));
                Assert.Equal(HttpStatusCode.OK, await StatusAsync(player, url + OperationsEndpoints.HealthPath));
            }
        }
        catch
        {
            // The logs are written out here because the finally block disposes the processes next.
            // The bare throw then passes the failure on with its stack trace intact.
            foreach (var process in processes)
            {
                TestContext.Current.TestOutputHelper?.WriteLine($"--- {process.Name}\n{process.Log}");
            }

            throw;
        }
        finally
        {
            // The processes go first, since they hold database connections and files in the data
            // folder that the next steps remove.
            processes.ForEach(p => p.Dispose());
            // Closes the idle connections that this test process itself keeps in Npgsql's pools
            // before the database is disposed.
            NpgsqlConnection.ClearAllPools();
            // On a passing run this is the second call, because the test has already disposed the
            // database to check readiness. Disposal must therefore tolerate being repeated.
            await database.DisposeAsync();
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static async Task<HttpStatusCode> CreateRoomAsync(HttpClient http, string master, string name)
    {
        // Name, owner and capacity travel in one path segment joined by ampersands, so the name is
        // escaped: "Room 0" is sent as "Room%200". The body is an empty JSON object.
        using var reply = await http.PutAsync($"{master}/api/Room/Create/{Uri.EscapeDataString(name)}&Ada&4", new StringContent("{}", Encoding.UTF8, "application/json"), TestContext.Current.CancellationToken);
        return reply.StatusCode;
    }

    private static async Task<HttpStatusCode> StatusAsync(HttpClient http, string url)
    {
        using var reply = await http.GetAsync(url, TestContext.Current.CancellationToken);
        return reply.StatusCode;
    }

    /// <summary>A client whose requests come from another loopback address, as another player's would.</summary>
    private static HttpClient FromAddress(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // Binding before connecting is what fixes the source address the server sees. Port
                // 0 leaves the choice of the local port to the system.
                socket.Bind(new IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                // The stream takes over the socket, so closing the connection closes the socket
                // too.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                // If binding or connecting fails, no stream owns the socket yet, so it has to be
                // released here.
                socket.Dispose();
                throw;
            }
        },
    });
}
