/*
 * Checks the per-address limits of the master's HTTP API: open rooms, the rate of room creation
 * and the rate of room list reads. Each test calls StartAsync with its own limits, which builds
 * the master on an in-memory server around one real game server host. CreateAsync and ListAsync
 * then name the calling address in a header, and TestAddressFilter turns that into the
 * connection's remote address before the master sees the request. Rates refill from the fake
 * clock, so tests advance it instead of waiting.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Korvalin.Server.Game;
using Korvalin.Server.Master;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace Korvalin.Server.Tests.Master;

public sealed class AddressLimitTests : IAsyncDisposable
{
    private const string Alice = "203.0.113.7";
    private const string Bob = "198.51.100.9";

    private readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
    private readonly GameServerHost _host = new(new GameServerHostOptions { BindAddress = IPAddress.Loopback, PublicAddress = "127.0.0.1" });
    private WebApplication? _app;
    private HttpClient? _http;

    /// <summary>
    /// The address key theory never calls StartAsync, so client and application may still be null.
    /// The application goes before the host it was given.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _http?.Dispose();
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }

        await _host.DisposeAsync();
    }

    [Fact]
    public async Task An_address_with_its_open_rooms_is_refused_with_429_while_another_address_still_creates()
    {
        await StartAsync(new AddressLimitOptions { MaxLiveRooms = 2 });

        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "One")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "Two")).StatusCode);
        var refused = await CreateAsync(Alice, "Three");

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(AddressLimits.TooManyLiveRooms(2), await ReasonAsync(refused));
        Assert.NotNull(refused.Headers.RetryAfter);
        // Another address gets the very name that was just refused, so the refusal neither counts
        // against others nor reserves the name.
        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Bob, "Three")).StatusCode);
    }

    [Fact]
    public async Task A_closed_room_frees_its_place_among_the_address_open_rooms()
    {
        await StartAsync(new AddressLimitOptions { MaxLiveRooms = 1 });
        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "One")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await CreateAsync(Alice, "Two")).StatusCode);

        // Closes the one room directly on the host, not through the API. Its place must be free by
        // the time the call returns.
        await Assert.Single(_host.Servers).CloseAsync("closed for the test");

        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "Two")).StatusCode);
    }

    [Fact]
    public async Task Creations_beyond_the_burst_wait_for_the_rate_and_refusals_for_other_reasons_cost_nothing()
    {
        // One creation a minute with a burst of 2. The limit of 10 open rooms is kept high so that
        // only the creation rate can refuse here.
        await StartAsync(new AddressLimitOptions { RoomCreations = new RateLimit(1.0 / 60, 2), MaxLiveRooms = 10 });

        // Five invalid names are more than the burst of 2, so the creation that follows would fail
        // if they were charged.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await CreateAsync(Alice, "Bad-name")).StatusCode);
        }

        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "One")).StatusCode);
        // The name clashes with "One" because case is ignored. This refusal is not charged either,
        // which leaves the second creation of the burst for "Two".
        Assert.Equal(HttpStatusCode.Conflict, (await CreateAsync(Alice, "one")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "Two")).StatusCode);
        var refused = await CreateAsync(Alice, "Three");
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(AddressLimits.TooManyCreations, await ReasonAsync(refused));

        // At one a minute, 61 seconds refill slightly more than one creation, so rounding cannot
        // leave it just short.
        _time.Advance(TimeSpan.FromSeconds(61));

        Assert.Equal(HttpStatusCode.OK, (await CreateAsync(Alice, "Three")).StatusCode);
    }

    [Fact]
    public async Task Room_list_reads_are_limited_per_address()
    {
        await StartAsync(new AddressLimitOptions { RoomListReads = new RateLimit(1, 3) });

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await ListAsync(Alice)).StatusCode);
        }

        var refused = await ListAsync(Alice);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal(AddressLimits.TooManyListReads, await ReasonAsync(refused));
        // The other address has its own count and is not held back by the first one's reads.
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(Bob)).StatusCode);

        _time.Advance(TimeSpan.FromSeconds(1.1));
        Assert.Equal(HttpStatusCode.OK, (await ListAsync(Alice)).StatusCode);
    }

    /// <summary>
    /// IPv6 addresses share a key when their first 64 bits agree, whatever follows: the first row
    /// differs only after them, the second within them. An IPv4 address written in IPv6 form has
    /// the same key as its plain form, while neighbouring IPv4 addresses stay apart.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::5", "2001:db8:1:2:ffff::1", true)]
    [InlineData("2001:db8:1:2::5", "2001:db8:1:3::5", false)]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7", true)]
    [InlineData("203.0.113.7", "203.0.113.8", false)]
    public void Addresses_of_one_subscriber_share_a_budget(string a, string b, bool shared) =>
        Assert.Equal(shared, AddressLimits.KeyOf(IPAddress.Parse(a)) == AddressLimits.KeyOf(IPAddress.Parse(b)));

    private async Task StartAsync(AddressLimitOptions limits)
    {
        var options = new MasterOptions { MinRoomPlayers = 2, MaxRoomPlayers = 8, Limits = limits };
        _app = MasterApp.Build(options, [_host], builder =>
        {
            // The in-memory server has no network connection and so no remote address of its own,
            // which is why the filter is registered below.
            builder.WebHost.UseTestServer();
            // Puts the fake clock where the master looks for its time, so that advancing it
            // refills the rates.
            builder.Services.AddSingleton<TimeProvider>(_time);
            builder.Services.AddSingleton<IStartupFilter, TestAddressFilter>();
        });
        await _app.StartAsync(TestContext.Current.CancellationToken);
        _http = _app.GetTestClient();
    }

    /// <summary>
    /// Name, owner and capacity form one path segment joined by ampersands, not a query string.
    /// Owner and capacity are fixed, so tests vary only the address and the name.
    /// </summary>
    private Task<HttpResponseMessage> CreateAsync(string from, string name)
    {
        var request = new HttpRequestMessage(HttpMethod.Put, $"/api/Room/Create/{name}&Ada&4") { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        request.Headers.Add(TestAddressFilter.Header, from);
        return _http!.SendAsync(request, TestContext.Current.CancellationToken);
    }

    private Task<HttpResponseMessage> ListAsync(string from)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "/api/Room/Get");
        request.Headers.Add(TestAddressFilter.Header, from);
        return _http!.SendAsync(request, TestContext.Current.CancellationToken);
    }

    /// <summary>
    /// The API puts the text of a refusal under the JSON property "exception".
    /// </summary>
    private static async Task<string?> ReasonAsync(HttpResponseMessage reply) =>
        JsonDocument.Parse(await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken)).RootElement.GetProperty("exception").GetString();

    /// <summary>Gives each test request the remote address it names, as a real connection would have.</summary>
    private sealed class TestAddressFilter : IStartupFilter
    {
        public const string Header = "X-Test-Remote-Address";

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Added before next runs, so it sits ahead of the application's own middleware. The
            // other way round, the limits would be applied before the address is set.
            app.Use((context, nextMiddleware) =>
            {
                if (context.Request.Headers.TryGetValue(Header, out var address))
                {
                    context.Connection.RemoteIpAddress = IPAddress.Parse(address.ToString());
                }

                return nextMiddleware(context);
            });
            next(app);
        };
    }
}
