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

    // Each system's own places. (Windows roots are written Unix-style so the case runs on any system; what is
    // checked is which variable feeds which folder.)
    [Theory]
    [InlineData(UserFolders.Os.Windows, UserFolders.Kind.Config, "/Roaming/Tiltfall")]
    [InlineData(UserFolders.Os.Windows, UserFolders.Kind.State, "/Roaming/Tiltfall")]
    [InlineData(UserFolders.Os.Windows, UserFolders.Kind.Data, "/Roaming/Tiltfall")]
    [InlineData(UserFolders.Os.Windows, UserFolders.Kind.Cache, "/Local/Tiltfall")]
    [InlineData(UserFolders.Os.MacOS, UserFolders.Kind.Config, "/Users/ana/Library/Application Support/Tiltfall")]
    [InlineData(UserFolders.Os.MacOS, UserFolders.Kind.Data, "/Users/ana/Library/Application Support/Tiltfall")]
    [InlineData(UserFolders.Os.MacOS, UserFolders.Kind.State, "/Users/ana/Library/Logs/Tiltfall")]
    [InlineData(UserFolders.Os.MacOS, UserFolders.Kind.Cache, "/Users/ana/Library/Caches/Tiltfall")]
    [InlineData(UserFolders.Os.Unix, UserFolders.Kind.Data, "/Users/ana/.local/share/tiltfall")]
    public void Each_system_keeps_the_game_in_its_own_places(UserFolders.Os os, UserFolders.Kind kind, string expected)
    {
        // XDG variables are set too: only Linux and the other Unixes follow them.
        var environment = new Dictionary<string, string> { ["APPDATA"] = "/Roaming", ["LOCALAPPDATA"] = "/Local", ["XDG_CONFIG_HOME"] = "/xdg" };
        Assert.Equal(expected, UserFolders.For(kind, os, v => environment.GetValueOrDefault(v), "/Users/ana"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative")]
    public void On_windows_without_its_profile_folders_nothing_is_written(string? appData)
    {
        Assert.Equal(UserFolders.None, UserFolders.For(UserFolders.Kind.Config, UserFolders.Os.Windows, _ => appData, "/Users/ana"));
        Assert.Equal(UserFolders.None, UserFolders.For(UserFolders.Kind.Config, UserFolders.Os.MacOS, _ => appData, home: null));
    }
}
