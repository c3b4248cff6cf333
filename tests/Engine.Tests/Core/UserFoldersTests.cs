/*
 * Checks how UserFolders.Resolve picks the game's folder from an XDG variable or the home folder,
 * and that it yields UserFolders.None when neither will do.
 */
namespace Tiltfall.Engine.Tests.Core;

public class UserFoldersTests
{
    /// <summary>
    /// The columns are the XDG value, the home folder and the expected result.
    /// </summary>
    public static TheoryData<string?, string?, string> Cases => new()
    {
        // An absolute XDG folder wins.
        { "/xdg/config", "/home/ana", "/xdg/config/tiltfall" },
        // A relative or empty one is ignored: the home folder's default, which need not exist yet.
        { "relative/config", "/home/ana", "/home/ana/.config/tiltfall" },
        { "", "/no/such/home", "/no/such/home/.config/tiltfall" },
        { null, "/home/ana", "/home/ana/.config/tiltfall" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_folder_follows_the_xdg_rules(string? xdg, string? home, string expected)
    {
        // The lookup is passed in as a function, so the test neither reads nor changes the real
        // environment.
        Assert.Equal(expected, UserFolders.Resolve("XDG_CONFIG_HOME", ".config", _ => xdg, home));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/config")]
    public void Without_a_home_the_game_never_writes_into_the_working_folder(string? xdg)
    {
        // With no home to fall back on, a relative path must not be used either, as it would
        // resolve against the working folder.
        var folder = UserFolders.Resolve("XDG_CONFIG_HOME", ".config", _ => xdg, home: null);
        Assert.Equal(UserFolders.None, folder);
        Assert.False(UserFolders.IsUsable(folder));
    }
}
