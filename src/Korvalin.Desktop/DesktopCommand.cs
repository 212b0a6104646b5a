/*
 * Declares the game's options and turns parsed arguments into a DesktopOptions. Build creates the
 * command around a callback that receives those options and returns the exit code, so the same
 * definition can start the game or, through Parse, just capture the options. Range and name checks
 * are attached to the options themselves, so bad values become parse errors before the callback
 * runs.
 */
using System.CommandLine;
using Korvalin.Game.Network.Rooms;

namespace Korvalin.Desktop;

/// <summary>
/// The game's command line: every option takes "--name value" or "--name=value"; --help and --version are built in.
/// </summary>
public static class DesktopCommand
{
    /// <summary>
    /// Both limits are inclusive and cover sizes typed on the command line; DesktopApp clamps
    /// remembered sizes to its own, narrower range.
    /// </summary>
    public const int MinSize = 200;
    public const int MaxSize = 16384;

    /// <summary>
    /// Only builds the command: run is called later, when the parsed result is invoked without
    /// errors or a request for help.
    /// </summary>
    public static RootCommand Build(Func<DesktopOptions, int> run)
    {
        ArgumentNullException.ThrowIfNull(run);
        // The default folder is resolved while the option is being built, so the help text shows
        // the actual path on this machine.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Where preferences, vehicles, logs and the local servers' data live (default: KORVALIN_DATA, else "
                + DesktopOptions.ResolveDataDirectory(null) + ").",
            HelpName = "DIR",
        };
        var screenshotDir = new Option<string?>("--screenshot-dir") { Description = "Where screenshots are written (default: DATA/screenshots); F12 saves one.", HelpName = "DIR" };
        var smoke = new Option<bool>("--smoke") { Description = "Run the scripted tour, save a PNG per stop and exit (non-zero when anything logged an error)." };
        var smokeTour = new Option<string?>("--smoke-tour") { Description = "Only that area's stops of the tour.", HelpName = "AREA" };
        // Any other area is a parse error, so a mistyped name is reported before a window opens.
        smokeTour.AcceptOnlyFromAmong(DesktopOptions.SmokeAreas);
        var width = SizeOption("--width", "Window width in pixels (default 1280).");
        var height = SizeOption("--height", "Window height in pixels (default 720).");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen." };
        var noLocalServers = new Option<bool>("--no-local-servers") { Description = "Do not start the local master, game and cloud servers." };
        var name = new Option<string?>("--name") { Description = "Fly under this user name for this run only (letters, digits and \"_\", at most 30); it is not stored.", HelpName = "NAME" };
        // A missing name is null and passes; the run then uses the stored one.
        name.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string?>();
            if (text is not null && !Korvalin.Protocol.Vehicles.Utils.IsAlphanumericOrUnderscores(text, false, 30))
                r.AddError($"Option '--name' needs letters, digits or \"_\" (at most 30), not '{text}'.");
        });
        var masterUrl = new Option<string?>(ServerAddresses.MasterUrlFlag)
        {
            Description = "The master server, as http(s)://host:port (default: " + ServerAddresses.MasterUrlVariable + ", else the local servers).",
            HelpName = "URL",
        };
        var cloudUrl = new Option<string?>(ServerAddresses.CloudUrlFlag)
        {
            Description = "The cloud service for realm progress (default: " + ServerAddresses.CloudUrlVariable + ", else port "
                + ServerAddresses.HostedCloudPort + " beside a given master, else the local servers).",
            HelpName = "URL",
        };
        var logFile = new Option<string?>("--log-file")
        {
            Description = "Write this run's log here (default: a new " + LogFile.Prefix + "TIME" + LogFile.Extension + " in DATA/" + LogFile.FolderName + ", here "
                + Path.Combine(DesktopOptions.ResolveDataDirectory(null), LogFile.FolderName) + "; the last " + LogFile.KeptRuns + " runs are kept).",
            HelpName = "FILE",
        };

        var bench = new Option<bool>("--bench") { Description = "Run uncapped and show and log fps, simulation and drawing milliseconds every second (F3 shows the read-out in any run)." };

        // A new option has to be declared above, listed here so the parser knows it, and copied
        // into DesktopOptions below.
        var root = new RootCommand("Korvalin: build drone vehicles from blocks, fly them, meet other pilots in rooms and explore the Realm.")
        {
            dataDir, screenshotDir, smoke, smokeTour, width, height, fullscreen, noLocalServers, name, masterUrl, cloudUrl, logFile, bench,
        };
        // Naming a tour area implies the tour: "--smoke-tour menu" sets Smoke without --smoke.
        // Width and Height stay null when omitted, which is how the window code tells "no flag"
        // from a chosen size.
        root.SetAction(parse => run(new DesktopOptions
        {
            DataDirectory = parse.GetValue(dataDir),
            ScreenshotDirectory = parse.GetValue(screenshotDir),
            Smoke = parse.GetValue(smoke) || parse.GetValue(smokeTour) is not null,
            SmokeTour = parse.GetValue(smokeTour),
            Width = parse.GetValue(width),
            Height = parse.GetValue(height),
            Fullscreen = parse.GetValue(fullscreen),
            NoLocalServers = parse.GetValue(noLocalServers),
            Name = parse.GetValue(name),
            MasterUrl = parse.GetValue(masterUrl),
            CloudUrl = parse.GetValue(cloudUrl),
            LogFile = parse.GetValue(logFile),
            Bench = parse.GetValue(bench),
        }));
        return root;
    }

    /// <summary>Reads the arguments into options, or null with the parse errors.</summary>
    public static DesktopOptions? Parse(string[] args, out IReadOnlyList<string> errors)
    {
        DesktopOptions? parsed = null;
        // The callback stores the options instead of starting the game; it runs only at Invoke, so
        // parsed is still null after this statement.
        var result = Build(o =>
        {
            parsed = o;
            return 0;
        }).Parse(args);
        errors = [.. result.Errors.Select(e => e.Message)];
        // Returns before invoking, since invoking a result with errors would run the library's
        // error report and not the callback.
        if (errors.Count > 0) return null;
        // With --help or --version the built-in action runs in place of the callback, so the
        // method returns null with an empty error list; its text goes to the null writer. Callers
        // must therefore not take null alone to mean bad arguments.
        result.Invoke(new InvocationConfiguration { Output = TextWriter.Null, ProcessTerminationTimeout = null });
        return parsed;
    }

    /// <summary>
    /// Shared by width and height; the nullable type keeps an omitted flag apart from any number.
    /// </summary>
    private static Option<int?> SizeOption(string flag, string description)
    {
        var option = new Option<int?>(flag) { Description = description, HelpName = "N" };
        // For example, 199 is refused, 200 and 16384 pass, and "abc" fails TryParse here, so it
        // gets no second message.
        option.Validators.Add(r =>
        {
            // Text that is no number at all is reported by the parser itself.
            if (r.Tokens.Count == 1 && int.TryParse(r.Tokens[0].Value, System.Globalization.CultureInfo.InvariantCulture, out var v) && (v < MinSize || v > MaxSize))
                r.AddError($"Option '{flag}' needs a whole number of pixels between {MinSize} and {MaxSize}, not {v}.");
        });
        return option;
    }
}
