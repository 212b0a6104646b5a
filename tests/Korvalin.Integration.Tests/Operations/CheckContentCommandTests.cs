/*
 * Runs the content check against a private copy of the game's content, so that a test can damage
 * files without touching the shared folder. The constructor makes the copy and Dispose deletes it,
 * and since xUnit builds a new instance for each test case, no damage carries over to the next.
 * Check calls the command's code directly to get the exit code and error text. Some tests then
 * repeat the run through the full command line to prove that the same code reaches the caller.
 */
using Korvalin.Engine.Hosting;
using Korvalin.Server.Cli;

namespace Korvalin.Integration.Tests.Operations;

/// <summary>check-content on a copy of the shipped content: sound as shipped, and each break named by file and field with a failing exit code.</summary>
public sealed class CheckContentCommandTests : IDisposable
{
    /// <summary>
    /// Located once for the class and only ever read. The exception stops the tests at the start
    /// when there is no content to copy.
    /// </summary>
    private static readonly string Shipped = AssetsLocator.Find(typeof(CheckContentCommandTests).Assembly)
        ?? throw new InvalidOperationException("The content folder was not found.");

    /// <summary>
    /// The random part keeps the copies of different test cases apart, even when several test runs
    /// share the temp folder.
    /// </summary>
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "korvalin-check-content-" + Guid.NewGuid().ToString("N"));

    public CheckContentCommandTests() => CopyFolder(Shipped, _copy);

    [Fact]
    public void The_shipped_content_is_sound_and_the_command_exits_zero()
    {
        var (code, errors) = Check();
        // The error text is passed as the assertion message, so a failure lists the broken files
        // instead of just a wrong code.
        Assert.True(code == 0, errors);
        Assert.Equal(0, Program.BuildCommand().Parse([CheckContentCommand.Name, "--assets", _copy]).Invoke());
    }

    /// <summary>
    /// Each row names a file, the text to damage, its replacement and the error expected. The price
    /// row, for example, turns 11 into -5 and must be answered with the allowed range of 0 to
    /// 1000000. The Rover row expects only the file name, as the rest of that message is left open.
    /// </summary>
    [Theory]
    [InlineData("Blocks/Hull 1x2.json", "Sprites/Damage/1x2", "Sprites/Damage/Gone", "Blocks/Hull 1x2.json: #/Damage.SpriteRenderer.sprite: sprite 'Sprites/Damage/Gone' is missing")]
    [InlineData("Blocks/Shared/Block.json", "Sprites/Damage/1x1", "Sprites/Damage/Gone", "Blocks/Shared/Block.json: #/Damage.SpriteRenderer.sprite: sprite 'Sprites/Damage/Gone' is missing")]
    [InlineData("Blocks/Core.json", "Blocks/Shared/Block", "Blocks/Shared/Nothing", "Blocks/Core.json: #.inherits: the parent template 'Blocks/Shared/Nothing' is missing")]
    [InlineData("Blocks/Thruster.json", "Audio/thruster loop", "Audio/silence", "Blocks/Thruster.json: #/Engine Sound.AudioSource.clip: sound 'Audio/silence' is missing")]
    [InlineData("Blocks/Battery.json", "\"mass\"", "\"weight\"", "Blocks/Battery.json: #: Battery has no field \"weight\"")]
    [InlineData("Stations/Kest Depot.json", "\"price\": 11", "\"price\": -5", "Station 'Kest Depot', trade 1: 'price' must be between 0 and 1000000, not -5.")]
    [InlineData("Stations/Kest Depot.json", "[\"Copper Ore\"]", "[\"Copper Ore\", \"Gold\"]", "'Stations/Kest Depot', craft 2: 'itemsRequired' names the unknown item 'Gold'; the recipe is left out.")]
    [InlineData("Stations/Bhol Station.json", "\"block\": \"Drill\",\n      \"itemsRequired\"", "\"block\": \"Drill Press\",\n      \"itemsRequired\"", "'Stations/Bhol Station', craft 5: 'block' names the unknown block 'Drill Press'; the recipe is left out.")]
    [InlineData("Planets/Tarn.json", "\"Planet Prefabs/Tarn\"", "\"Planet Prefabs/Nowhere\"", "Planets/Tarn.json: 'prefab' names the missing template 'Planet Prefabs/Nowhere'.")]
    [InlineData("Example Vehicles/Rover.txt", "g", "*", "Example Vehicles/Rover.txt: ")]
    public void A_broken_file_is_named_with_its_field_and_the_command_fails(string file, string find, string replace, string expected)
    {
        var path = Path.Combine(_copy, file);
        var text = File.ReadAllText(path);
        // Guards the row itself. If the content changes and the text is no longer there, Replace
        // would alter nothing, and the test would fail further down with a less telling message.
        // The rows that span two lines also rely on plain line feeds in the file.
        Assert.Contains(find, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));

        var (code, errors) = Check();

        Assert.Equal(1, code);
        Assert.Contains(expected, errors, StringComparison.Ordinal);
        Assert.Equal(1, Program.BuildCommand().Parse([CheckContentCommand.Name, "--assets", _copy]).Invoke());
    }

    [Fact]
    public void A_template_that_is_not_json_and_a_missing_folder_are_reported()
    {
        File.WriteAllText(Path.Combine(_copy, "Effects", "Laser Impact.json"), "{ \"name\": ");
        var (code, errors) = Check();
        Assert.Equal(1, code);
        // Only the prefix is compared, because what follows describes the parse failure and its
        // wording is not pinned here.
        Assert.Contains("Effects/Laser Impact.json: ", errors, StringComparison.Ordinal);

        // The copy exists but this folder inside it does not, so the run must end with code 1 and
        // a message, not an exception.
        var (missingCode, missing) = Check(Path.Combine(_copy, "nothing here"));
        Assert.Equal(1, missingCode);
        Assert.Contains("does not exist", missing, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        // Directory.Delete throws when the folder is absent, hence the test for it first.
        if (Directory.Exists(_copy)) Directory.Delete(_copy, recursive: true);
    }

    /// <summary>
    /// Without an argument the copy is checked. Normal output is collected but dropped, since the
    /// tests judge only the exit code and the errors.
    /// </summary>
    private (int Code, string Errors) Check(string? folder = null)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = CheckContentCommand.Run(folder ?? _copy, output, errors);
        return (code, errors.ToString());
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created before the files because File.Copy does not create them.
        foreach (var directory in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, directory)));
        // Needed when the source has no subfolders; otherwise the loop above has already created
        // the target, and the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
