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

    private static readonly Lazy<string?> HomeFolder = new(() => FindHome(Environment.GetEnvironmentVariable, AccountHome));

    /// <summary>The user's home folder, or null when there is none to be found.</summary>
    public static string? Home => HomeFolder.Value;

    public static string Config => For(Kind.Config, System, Environment.GetEnvironmentVariable, Home);
    public static string State => For(Kind.State, System, Environment.GetEnvironmentVariable, Home);
    public static string Data => For(Kind.Data, System, Environment.GetEnvironmentVariable, Home);
    public static string Cache => For(Kind.Cache, System, Environment.GetEnvironmentVariable, Home);

    /// <summary>What a folder holds: settings, the log, the player's records, what can be made again.</summary>
    public enum Kind { Config, State, Data, Cache }

    /// <summary>Whose conventions the folders follow.</summary>
    public enum Os { Unix, Windows, MacOS }

    private static Os System => OperatingSystem.IsWindows() ? Os.Windows : OperatingSystem.IsMacOS() ? Os.MacOS : Os.Unix;

    /// <summary>
    /// The game's folder of a kind by the system's conventions. Windows: settings, log and records in
    /// %APPDATA%\Tiltfall (they follow a roaming profile), caches in %LOCALAPPDATA%\Tiltfall. macOS: settings and
    /// records in ~/Library/Application Support/Tiltfall, the log in ~/Library/Logs/Tiltfall, caches in
    /// ~/Library/Caches/Tiltfall. Elsewhere the XDG folders (<see cref="Resolve"/>).
    /// </summary>
    public static string For(Kind kind, Os os, Func<string, string?> environment, string? home)
    {
        switch (os)
        {
            case Os.Windows:
                var root = environment(kind == Kind.Cache ? "LOCALAPPDATA" : "APPDATA");
                return IsUsable(root) ? Path.Combine(root!, "Tiltfall") : None;
            case Os.MacOS:
                if (home == null) return None;
                string library = Path.Combine(home, "Library");
                return Path.Combine(library, kind switch
                {
                    Kind.Cache => "Caches",
                    Kind.State => "Logs",
                    _ => "Application Support",
                }, "Tiltfall");
            default:
                return kind switch
                {
                    Kind.Config => Resolve("XDG_CONFIG_HOME", ".config", environment, home),
                    Kind.State => Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), environment, home),
                    Kind.Data => Resolve("XDG_DATA_HOME", Path.Combine(".local", "share"), environment, home),
                    _ => Resolve("XDG_CACHE_HOME", ".cache", environment, home),
                };
        }
    }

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

    private static string? AccountHome() => StoredFiles.Platform.AccountHome();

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
