/*
 * Checks where the game's folders end up, how they are made private to the user, and how a
 * preferences store behaves when its writes run on a worker. The folder tests pass a fake
 * environment and account lookup into UserFolders, so the real user's settings play no part in the
 * answers. The writer tests follow one path: set values, Save to hand them over, Flush to wait,
 * then open a second PreferencesStore on the same folder, since only a new store proves what is on
 * disk.
 */
namespace Tiltfall.Engine.Tests.Prefs;

/// <summary>Where the game's folders are when the environment is odd, how they are made, and the store's writer thread.</summary>
public class FoldersAndWriterTests
{
    /// <summary>
    /// A name that is not listed falls through to the default tuple, whose Value is null, so it
    /// reads as an unset variable. Env() with no arguments is therefore an empty environment.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void WithoutAUsableHomeTheAccountsHomeIsUsedAndWithoutEitherNothingIsWritten()
    {
        using var folder = new TempFolder();
        string account = folder.File("account");
        Directory.CreateDirectory(account);
        string missing = folder.File("gone");

        // HOME unset, empty, relative or naming no folder: the user database's home.
        foreach (var env in new[] { Env(), Env(("HOME", "")), Env(("HOME", "relative/home")), Env(("HOME", missing)) })
            Assert.Equal(account, UserFolders.FindHome(env, () => account));
        Assert.Equal(folder.Path, UserFolders.FindHome(Env(("HOME", folder.Path)), () => account));
        // The account's home is put to the same test as HOME: no answer and a folder that does not
        // exist both give null.
        Assert.Null(UserFolders.FindHome(Env(), () => null));
        Assert.Null(UserFolders.FindHome(Env(), () => missing));

        // No home: a folder with an absolute XDG variable still works; the others are no folder at all.
        Assert.Equal(Path.Combine(folder.Path, "tiltfall"), UserFolders.Resolve("XDG_CONFIG_HOME", ".config", Env(("XDG_CONFIG_HOME", folder.Path)), null));
        Assert.Equal(UserFolders.None, UserFolders.Resolve("XDG_CONFIG_HOME", ".config", Env(("XDG_CONFIG_HOME", "rel")), null));
        // With the variable unset, the path is built from the home, then the fallback, then
        // "tiltfall".
        Assert.Equal(Path.Combine(account, ".local", "state", "tiltfall"), UserFolders.Resolve("XDG_STATE_HOME", Path.Combine(".local", "state"), Env(), account));
    }

    [Fact]
    public void WithNoFolderTheEngineKeepsTheSettingsInMemorySaysSoOnceAndWritesNothing()
    {
        var none = new EngineFolders { Config = UserFolders.None, State = UserFolders.None, Data = UserFolders.None, Cache = UserFolders.None };
        string cwd = Environment.CurrentDirectory;
        // A snapshot of what was there already, so that a tiltfall.log left in the working folder
        // by something else does not fail the check at the end.
        var entriesBefore = Directory.GetFileSystemEntries(cwd).ToHashSet();
        // The block ends before the disk is checked, so anything written while the engine is
        // disposed would be caught too.
        using (var engine = new Engine(new EngineOptions { Folders = none, LogToFile = true }))
        {
            engine.Prefs.SetInt("RedOn", 0);
            engine.DesktopSettings.SetInt("Sensitivity", 3);
            engine.Prefs.Save();
            engine.DesktopSettings.Save();

            Assert.True(engine.Prefs.InMemoryOnly);
            Assert.True(engine.DesktopSettings.InMemoryOnly);
            Assert.Equal(0, engine.Prefs.GetInt("RedOn", 1));
            // Two stores were saved without a folder, yet exactly one line may say so.
            Assert.Single(engine.Log.Lines, l => l.Contains("no home folder", StringComparison.OrdinalIgnoreCase));
            Assert.Throws<IOException>(() => UserFolders.EnsurePrivateDirectory(UserFolders.None));
        }
        // Nothing landed in the current folder: no log, no settings, no folder tree.
        foreach (var name in new[] { "tiltfall.log", "prefs.json", "desktop.json", "tiltfall", ".config", ".local", ".cache" })
            Assert.True(entriesBefore.Contains(Path.Combine(cwd, name)) || !Path.Exists(Path.Combine(cwd, name)), name);
    }

    [Fact]
    public void EveryFolderTheGameMakesIsTheUsersAloneParentsIncluded()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        string deep = Path.Combine(folder.Path, "a", "b", "c");
        // Only the deepest folder is asked for; "a" and "a/b" come into being on the way and must
        // get the same 0700 mode.
        UserFolders.EnsurePrivateDirectory(deep);
        foreach (var made in new[] { "a", Path.Combine("a", "b"), Path.Combine("a", "b", "c") })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.Combine(folder.Path, made)));

        using var host = new HeadlessHost();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(host.Folder));
    }

    [Fact]
    public void FlushReturnsOnlyOnceTheWriteInFlightIsOnDisk()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog()) { WriteOnWorker = true };
        // Megabytes to write, so that the write is still in flight when Flush is asked: Flush waits until the
        // writer's temporary file appears (the writer has taken the bytes and is writing them).
        store.SetString("bulk", new string('x', 3 << 20));
        // Starts at zero and gains one count for each temporary file created, so each round below
        // waits for its own write. It is declared before the watcher so that it is disposed after
        // it, and a late event does not meet a disposed semaphore.
        using var writing = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(folder.Path, "*.tmp") { EnableRaisingEvents = true };
        watcher.Created += (_, _) => writing.Release();
        for (int i = 0; i < 10; i++)
        {
            store.SetInt("n", i);
            store.Save();
            Assert.True(writing.Wait(TimeSpan.FromSeconds(30)));
            // What a quit reads after Flush must be the file as written.
            Assert.True(store.Flush());
            // The default of -1 lies outside 0 to 9, so a missing file or key cannot pass for a
            // saved value.
            Assert.Equal(i, new PreferencesStore(folder.Path, new EngineLog()).GetInt("n", -1));
        }
    }

    [Fact]
    public void SavesOnTheWriterReachTheDiskInOrderAndTheNewestWins()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog()) { WriteOnWorker = true };
        for (int i = 0; i < 200; i++)
        {
            store.SetInt("n", i);
            store.SetString("text", "value " + i);
            store.Save();
            // On the worker, a clean store means the values were handed over, not that they are on
            // disk yet; only Flush settles that.
            Assert.False(store.IsDirty);
        }
        Assert.True(store.Flush());
        var back = new PreferencesStore(folder.Path, new EngineLog());
        Assert.Equal(199, back.GetInt("n"));
        Assert.Equal("value 199", back.GetString("text"));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void AFailedWriteOnTheWriterLeavesTheStoreDirtySoTheNextSaveTriesAgain()
    {
        using var folder = new TempFolder();
        string notAFolder = folder.File("config");
        // An ordinary file sits where the folder should be, so the folder cannot be made and the
        // write fails.
        File.WriteAllText(notAFolder, "");
        var log = new EngineLog();
        var store = new PreferencesStore(notAFolder, log) { WriteOnWorker = true };
        store.SetInt("n", 1);
        store.Save();
        // Flush gives true although the write failed, so its result does not tell whether the save
        // worked. IsDirty and the log do, and they are read after Flush because the failure
        // happens on the worker.
        Assert.True(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Contains(log.Lines, l => l.StartsWith("error: Preferences not saved", StringComparison.Ordinal));

        // With the obstacle gone, the value is not set again: the second Save writes what the
        // failed one left dirty.
        File.Delete(notAFolder);
        store.Save();
        Assert.True(store.Flush());
        Assert.False(store.IsDirty);
        Assert.Equal(1, new PreferencesStore(notAFolder, new EngineLog()).GetInt("n"));
    }
}
