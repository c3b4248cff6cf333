namespace Tiltfall.Engine;

/// <summary>The user's own folders (XDG) and the user-only permissions of everything the game writes.</summary>
/// <remarks>
/// The home folder is $HOME when it names an existing folder, else the account's home in the user database. With
/// neither (a service account, a container), a folder without its XDG variable is <see cref="None"/>: the game
/// writes nothing there (the preferences stay in memory) rather than into the current folder.
/// </remarks>
public static class UserFolders
{
    public const string AppFolder = "tiltfall";

    /// <summary>The value of a folder that does not exist for this user: nothing is read or written there.</summary>
    public const string None = "";

    private static readonly Lazy<string?> HomeFolder = new(() => FindHome(Environment.GetEnvironmentVariable, UnixOrProfileHome));

    /// <summary>The user's home folder, or null when there is none to be found.</summary>
    public static string? Home => HomeFolder.Value;

    public static string Config => Resolve("XDG_CONFIG_HOME", ".config", Environment.GetEnvironmentVariable, Home);
    public static string State => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), Environment.GetEnvironmentVariable, Home);
    public static string Data => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), Environment.GetEnvironmentVariable, Home);
    public static string Cache => Resolve("XDG_CACHE_HOME", ".cache", Environment.GetEnvironmentVariable, Home);

    /// <summary>True when <paramref name="folder"/> is a real place (an absolute path), not <see cref="None"/>.</summary>
    public static bool IsUsable(string? folder) => !string.IsNullOrEmpty(folder) && Path.IsPathRooted(folder);

    /// <summary>The game's folder under an XDG base: the variable when it is absolute, else home + fallback.</summary>
    public static string Resolve(string variable, string fallback, Func<string, string?> environment, string? home)
    {
        var root = environment(variable);
        // The XDG rules say a relative path is to be ignored.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
        {
            if (home == null) return None;
            root = Path.Combine(home, fallback);
        }
        return Path.Combine(root, AppFolder);
    }

    /// <summary>$HOME when it is an existing absolute folder, else the account's home when that exists, else null.</summary>
    public static string? FindHome(Func<string, string?> environment, Func<string?> accountHome)
    {
        var home = environment("HOME");
        if (IsUsable(home) && Directory.Exists(home)) return home;
        var account = accountHome();
        return IsUsable(account) && Directory.Exists(account) ? account : null;
    }

    private static string? UnixOrProfileHome()
    {
        if (OperatingSystem.IsLinux()) return UnixFiles.AccountHome();
        var profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(profile) ? null : profile;
    }

    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Makes the folder, and every missing folder above it, readable by the user alone (0700). Folders that
    /// already exist are left as they are. Throws an <see cref="IOException"/> for <see cref="None"/> or a
    /// relative path, so nothing lands in the current folder.
    /// </summary>
    public static void EnsurePrivateDirectory(string path)
    {
        if (!IsUsable(path)) throw new IOException("there is no home folder to keep it in");
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        if (Directory.Exists(path)) return;
        // From the deepest existing folder down, each new level made with 0700.
        var missing = new Stack<string>();
        for (var p = Path.GetFullPath(path); !string.IsNullOrEmpty(p) && !Directory.Exists(p); p = Path.GetDirectoryName(p))
            missing.Push(p);
        while (missing.Count > 0)
        {
            var p = missing.Pop();
            try
            {
                Directory.CreateDirectory(p, Private);
            }
            catch (IOException) when (Directory.Exists(p))
            {
                // made by another process meanwhile
            }
            // CreateDirectory's mode passes through the umask, which can only take bits away; say it exactly.
            File.SetUnixFileMode(p, Private);
        }
    }

    public static void MakePrivate(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try { File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
