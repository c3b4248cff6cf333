namespace Tiltfall.Engine;

/// <summary>The user's own folders (XDG) and the user-only permissions of everything the game writes.</summary>
public static class UserFolders
{
    public const string AppFolder = "tiltfall";

    public static string Config => Xdg("XDG_CONFIG_HOME", ".config");
    public static string State => Xdg("XDG_STATE_HOME", Path.Combine(".local", "state"));
    public static string Data => Xdg("XDG_DATA_HOME", Path.Combine(".local", "share"));
    public static string Cache => Xdg("XDG_CACHE_HOME", ".cache");

    private static string Xdg(string variable, string fallback)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative path is to be ignored.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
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
