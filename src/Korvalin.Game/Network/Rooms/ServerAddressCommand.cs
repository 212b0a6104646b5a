/*
 * Adds a console command that either logs the resolved server addresses or changes one of two
 * stored preferences. Register ties Run to the host's debug commands; Run reports when it gets no
 * arguments and otherwise needs exactly two, a server and either an address or "clear". Input it
 * refuses ends in a warning before the preferences are touched.
 */
using Korvalin.Engine.Objects;
using Korvalin.Game.Presentation.DebugTools;

namespace Korvalin.Game.Network.Rooms;

/// <summary>
/// The console's "servers" command: shows where the master and the cloud are and why, and stores or clears the
/// preferred addresses ("master.url", "cloud.url") that the next start uses when no flag or environment variable
/// gives one.
/// </summary>
public static class ServerAddressCommand
{
    public const string Name = "servers";
    public const string Help = "servers [master|cloud URL|clear]: where the servers are; store the address the next start uses";

    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        DebugCommands.Of(host).Register(Name, Help, args => Run(host, args), wholeRun: true);
    }

    public static void Run(Host host, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count == 0)
        {
            // Resolved anew on each call, with the same build flag for both servers.
            var master = ServerAddresses.Master(host, Master.IsDevelopmentBuild);
            var cloud = ServerAddresses.Cloud(host, Master.IsDevelopmentBuild);
            host.Log.Info($"[Console] Master: {master.Url} ({master.Source}); cloud: {cloud.Url} ({cloud.Source}).");
            return;
        }

        var key = args[0].ToLowerInvariant() switch
        {
            "master" => ServerAddresses.MasterUrlKey,
            "cloud" => ServerAddresses.CloudUrlKey,
            _ => null,
        };
        // An unknown server and a wrong count share the usage message, so "servers master" alone
        // is refused rather than showing the master's address.
        if (key is null || args.Count != 2)
        {
            host.Log.Warning("[Console] Usage: " + Help);
            return;
        }

        // Tested before the address check, so the word "clear" is not taken for an address.
        if (args[1].Equals("clear", StringComparison.OrdinalIgnoreCase))
        {
            host.Preferences.DeleteKey(key);
            host.Log.Info($"[Console] \"{key}\" cleared; the next start finds the servers without it.");
            return;
        }

        if (!ServerAddresses.TryNormalize(args[1], out var url, out var problem))
        {
            host.Log.Warning($"[Console] '{args[1]}' is not a server address ({problem}); nothing was stored.");
            return;
        }

        // Stores the form TryNormalize returned, not the text as typed.
        host.Preferences.SetString(key, url);
        host.Log.Info($"[Console] \"{key}\" is now {url}; the game uses it from its next start.");
    }
}
