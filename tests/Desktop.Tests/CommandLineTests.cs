/*
 * Checks how CommandLine.Parse turns an argument array into a CommandLine, or into null plus an
 * error text. Each test passes its own array, so they share no state and run in any order.
 */
namespace Tiltfall.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOption()
    {
        // The result is compared as a whole, so an option that also disturbed another property
        // would fail here.
        var c = CommandLine.Parse(["--level", "e1s36", "--lang", "de", "--prefs", "/tmp/p", "--frames", "60", "--screenshot", "a.png", "--landscape", "--window", "800x600"], out var error);
        Assert.Null(error);
        Assert.Equal(new CommandLine { Level = "e1s36", Language = "de", PrefsFolder = "/tmp/p", Frames = 60, Screenshot = "a.png", Landscape = true, WindowSize = (800, 600) }, c);
    }

    [Theory]
    [InlineData("--frames", "positive")]
    [InlineData("--frames 0", "positive")]
    [InlineData("--frames -3", "positive")]
    [InlineData("--frames 1e3", "positive")]
    [InlineData("--lang", "needs a value")]
    [InlineData("--lang --frames 3", "needs a value")]
    [InlineData("--screenshot a.png", "needs --frames")]
    [InlineData("--level e0s1 --scene test", "cannot both")]
    [InlineData("--play --frames 60", "--play needs --level")]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    [InlineData("--window 50x50", "--window needs")]
    [InlineData("--window 800", "--window needs")]
    public void MistakesAreNamed(string line, string message)
    {
        // Splitting at spaces makes each word one argument. In "--lang --frames 3" the next option
        // is not taken as the language, so the value counts as missing.
        Assert.Null(CommandLine.Parse(line.Split(' '), out var error));
        Assert.Contains(message, error);
    }

    /// <summary>
    /// An empty array is valid and equals a CommandLine with its defaults.
    /// </summary>
    [Fact]
    public void NoArgumentsStartTheGame() =>
        Assert.Equal(new CommandLine(), CommandLine.Parse([], out _));

    [Fact]
    public void VersionIsAskedForAndIsTheBuildsPlainVersion()
    {
        Assert.True(CommandLine.Parse(["--version"], out _)!.Version);
        // What the package is named after: three numbers, no commit hash or other suffix.
        Assert.Matches(@"^\d+\.\d+\.\d+$", CommandLine.GameVersion);
    }
}
