/*
 * Runs logging code with Console.Out swapped for a string and checks the lines that come out. Both
 * tests pass their work to CaptureConsole, which hands them a logger factory and returns the
 * written lines once that factory is disposed. Console.Out and NetDebug.Logger are shared by the
 * whole process, so CaptureConsole resets both even when the work throws.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Korvalin.Server.Game;
using Korvalin.Server.Logging;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Korvalin.Integration.Tests.Server;

/// <summary>The servers' console log as an operator reads it. Alone in its collection: it takes over the process's console.</summary>
[Collection(nameof(ConsoleLogTests))]
[CollectionDefinition(nameof(ConsoleLogTests), DisableParallelization = true)]
public class ConsoleLogTests
{
    private const string HostileName = "Evil\nName\u001b[31m\u202e";

    [Fact]
    public void Junk_datagrams_and_hostile_names_make_a_few_json_lines_with_timestamps_and_escaped_text()
    {
        var lines = CaptureConsole(json: true, factory =>
        {
            using var server = new GameServer(new WorldDefinition("Logged", WorldKind.Room, 8, "Owner", "token"), logger: factory.CreateLogger<GameServer>());
            Assert.True(server.Start(IPAddress.Loopback, 0));
            using (var junk = new UdpClient(AddressFamily.InterNetwork))
            {
                // The datagrams differ only in their second byte, which wraps after 255. The 500
                // of them may yield at most 15 network lines below, so logging one line per
                // datagram would fail the test.
                for (var i = 0; i < 500; i++)
                {
                    junk.Send([0xFF, (byte)i, 2, 3], new IPEndPoint(IPAddress.Loopback, server.Port));
                }
            }

            using var hostile = ScriptedClient.Start(server.Port, HostileName + new string('x', 1000));
            hostile.WaitUntil(() => hostile.IsDisconnected, "the hostile name to be refused");
        });

        var events = lines.Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.All(events, e => Assert.True(DateTimeOffset.TryParse(e.GetProperty("Timestamp").GetString(), out _)));
        var network = events.Where(e => e.GetProperty("Category").GetString() == ServerLogging.NetworkCategory).ToList();
        Assert.InRange(network.Count, 1, 15);
        Assert.Contains(network, e => e.GetProperty("Message").GetString()!.Contains("DataReceived", StringComparison.Ordinal));
        var refused = Assert.Single(events, e => e.GetProperty("Message").GetString()!.StartsWith("Refused Evil", StringComparison.Ordinal));
        var message = refused.GetProperty("Message").GetString()!;
        // GetString has already undone the JSON escaping, so the backslashes found here are part
        // of the message itself, and a raw control character would show up in the next check.
        Assert.Contains("Evil\\nName\\u001b[31m\\u202e", message, StringComparison.Ordinal);
        Assert.DoesNotContain(message, char.IsControl);
        // The name alone is over 1000 characters, so this holds only if it is cut.
        Assert.InRange(message.Length, 1, 200);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_event_is_one_line_even_with_an_exception(bool json)
    {
        var lines = CaptureConsole(json, factory =>
        {
            var logger = factory.CreateLogger("Test");
            logger.LogWarning("first");
            logger.LogError(new InvalidOperationException("broken\nacross lines"), "second");
            logger.LogInformation("third");
        });

        Assert.Equal(3, lines.Count);
        Assert.Contains("first", lines[0], StringComparison.Ordinal);
        Assert.Contains("across lines", lines[1], StringComparison.Ordinal);
        Assert.Contains("third", lines[2], StringComparison.Ordinal);
    }

    private static List<string> CaptureConsole(bool json, Action<ILoggerFactory> act)
    {
        var original = Console.Out;
        var writer = new StringWriter();
        Console.SetOut(writer);
        try
        {
            // The factory is disposed before the writer is read, so that lines it may still hold
            // back are written by then.
            using (var factory = ServerLogging.CreateFactory(json))
            {
                act(factory);
            }
        }
        finally
        {
            NetDebug.Logger = null;
            Console.SetOut(original);
        }

        // Trimming takes off the carriage return of Windows line ends, and the empty piece after
        // the last line break is dropped, so the count is the number of non-blank lines.
        return [.. writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)];
    }
}
