using System.CommandLine;
using Korvalin.Game.Gameplay;

namespace Korvalin.Server.Cli;

/// <summary>
/// `check-content --assets DIR`: reads a content folder the way the game does and prints each problem with its
/// file and field. Exits 0 when the folder is sound, 1 when anything is wrong, so a build can stop on broken content.
/// </summary>
public static class CheckContentCommand
{
    public const string Name = "check-content";

    public static Command Build()
    {
        var assets = new Option<string>("--assets")
        {
            Description = "The content folder to check (the repository's assets/, or a published one).",
            Required = true,
        };
        var command = new Command(Name, "Check every template, sprite and sound reference, realm document, craft and example vehicle of a content folder.") { assets };
        command.SetAction(parse => Run(parse.GetValue(assets)!, Console.Out, Console.Error));
        return command;
    }

    public static int Run(string assetsDirectory, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        var problems = ContentCheck.Run(Path.GetFullPath(assetsDirectory));
        foreach (var problem in problems) errors.WriteLine(problem);
        if (problems.Count > 0)
        {
            errors.WriteLine($"{problems.Count} content problem{(problems.Count == 1 ? "" : "s")}.");
            return 1;
        }

        output.WriteLine("The content is sound.");
        return 0;
    }
}
