/*
 * Checks how DesktopCommand.Parse turns command-line arguments into options: both spellings of a
 * value, a long mixed line, no arguments, and mistakes. Parse returns the options and hands its
 * errors back through an out parameter. Accepted lines must leave that list empty; a refused one
 * must give null options and an error. The tests share no state and start no game.
 */
using Korvalin.Desktop;

namespace Korvalin.Desktop.Tests;

public sealed class DesktopCommandTests
{
    [Theory]
    [InlineData("--master-url", "http://play.example.org:21629")]
    [InlineData("--master-url=http://play.example.org:21629")]
    public void Options_take_their_value_after_a_blank_or_an_equals_sign(params string[] args)
    {
        // Because args is a params array, the first row arrives as two arguments and the second as
        // one.
        var options = DesktopCommand.Parse(args, out var errors);
        Assert.Empty(errors);
        Assert.Equal("http://play.example.org:21629", options!.MasterUrl);
    }

    [Fact]
    public void Every_option_reaches_the_run()
    {
        // Valueless flags stand between options with values, so a flag that swallowed its
        // neighbour would show up in the tuple below.
        var options = DesktopCommand.Parse(
            [
                "--data-dir=d", "--screenshot-dir", "s", "--smoke-tour=realm", "--width=800", "--height", "600", "--fullscreen",
                "--no-local-servers", "--name=Ada_2", "--master-url", "http://m:1", "--cloud-url=https://c", "--log-file=run.log", "--bench",
            ],
            out var errors);
        Assert.Empty(errors);
        Assert.NotNull(options);
        Assert.True(options.Bench);
        // Smoke is expected to be true although only --smoke-tour was given: naming a tour turns
        // the smoke run on.
        Assert.Equal(
            ("d", "s", true, "realm", 800, 600, true, true, "Ada_2", "http://m:1", "https://c", "run.log"),
            (options.DataDirectory, options.ScreenshotDirectory, options.Smoke, options.SmokeTour, options.Width, options.Height, options.Fullscreen,
                options.NoLocalServers, options.Name, options.MasterUrl, options.CloudUrl, options.LogFile));
    }

    [Fact]
    public void No_arguments_mean_play_with_the_defaults()
    {
        var options = DesktopCommand.Parse([], out var errors);
        Assert.Empty(errors);
        Assert.False(options!.Smoke);
        Assert.False(options.Bench);
        // Null records that the option was not given, so the default is left to whoever reads the
        // options.
        Assert.Null(options.MasterUrl);
        Assert.Null(options.Width);
    }

    /// <summary>
    /// The second value is the fragment the error must contain, either the option or the bad value.
    /// The long name has 31 characters.
    /// </summary>
    [Theory]
    [InlineData("--width=10", "--width")]
    [InlineData("--height=99999", "--height")]
    [InlineData("--width=wide", "wide")]
    [InlineData("--name=two words", "--name")]
    [InlineData("--name=abcdefghijklmnopqrstuvwxyz12345", "--name")]
    [InlineData("--smoke-tour=everything", "everything")]
    [InlineData("--warp", "--warp")]
    [InlineData("--data-dir", "--data-dir")]
    public void A_mistake_is_named_and_nothing_runs(string arg, string named)
    {
        Assert.Null(DesktopCommand.Parse([arg], out var errors));
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
    }
}
