namespace Tiltfall.Engine;

/// <summary>The user's own folders (XDG) and the user-only permissions of everything the game writes.</summary>
public static class UserFolders
{
    public const string AppFolder = "tiltfall";

    public static string Config => Xdg("XDG_CONFIG_HOME", ".config");
    public static string State => Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
    public static string Data => Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string Cache => Xdg("XDG_CACHE_HOME", ".cache");

    private static string Xdg(string variable, string fallback) =>
        FolderOf(Environment.GetEnvironmentVariable(variable),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
            fallback);

    /// <summary>
    /// The game's folder under an XDG base folder: <paramref name="xdgValue"/> when it is an absolute path (the XDG
    /// rules say a relative one is to be ignored), else <paramref name="fallback"/> under the home folder. The home
    /// folder need not exist yet; without an absolute one the temporary folder stands in, so the game never writes
    /// into whatever folder it was started from.
    /// </summary>
    public static string FolderOf(string? xdgValue, string? home, string fallback)
    {
        string root;
        if (!string.IsNullOrEmpty(xdgValue) && Path.IsPathRooted(xdgValue)) root = xdgValue;
        else
        {
            if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Path.GetTempPath();
            root = Path.Combine(home, fallback);
        }
        return Path.Combine(root, AppFolder);
    }

    public static void EnsurePrivateDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    public static void MakePrivate(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
