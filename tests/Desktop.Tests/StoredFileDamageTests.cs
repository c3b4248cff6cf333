/*
 * Crosses each kind of stored file with each kind of damage. Stores holds, per file, the delegates
 * that write a whole one, read it and save anew; Damages holds what is done to its path; Cases
 * pairs their names for the main test. That test writes a whole file in a fresh folder, replaces
 * it with the damage, reads it under a time limit, checks what was set aside and logged, then
 * saves again. A second test covers the files the game only reads. It needs a Unix system, for
 * mkfifo and /dev/zero.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using Tiltfall.Desktop.Services;
using Tiltfall.Desktop.Text;
using Tiltfall.Engine;

namespace Tiltfall.Desktop.Tests;

/// <summary>
/// Every file the game keeps or reads, against the same damage: the game answers at once (a pipe never blocks it,
/// /dev/zero never fills its memory), takes nothing damaged for good, moves what is in the way of the player's own
/// files aside (named once in the log), and keeps working: the next save lands and reads back.
/// </summary>
public class StoredFileDamageTests
{
    /// <summary>
    /// One stored file: where it lives in its folder, how the game writes a whole one, and how it reads it (true
    /// when it took the whole file's content). <see cref="Again"/> saves anew after the damage and reads back.
    /// </summary>
    public sealed record Store(
        string File,
        bool Text,
        bool KeepsAside,
        Action<string, EngineLog> WriteWhole,
        Func<string, EngineLog, bool> Read,
        Func<string, EngineLog, bool>? Again);

    /// <summary>
    /// Must name a level that exists in the default level folder, because the level and replay
    /// entries load or copy it from there.
    /// </summary>
    private const string Level = "e0s0";

    /// <summary>
    /// Binary fractions, which a float holds exactly, so MusicMade can compare them for equality.
    /// </summary>
    private static readonly float[] Music = [0.5f, -0.25f, 0.125f, 1f];

    /// <summary>
    /// Keeps the bound sockets reachable; one that was garbage collected would be closed while its
    /// case still runs.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentBag<Socket> Sockets = [];

    /// <summary>
    /// Read must return true only when the whole content came back. For the font answers and the
    /// music cache that means nothing had to be asked or made again, so after damage Read itself
    /// renews the file and Again finds it kept. KeepsAside marks the player's own data, which
    /// cannot be made again; Again is null where the game only reads. Text decides whether a
    /// byte-order mark is forgiven.
    /// </summary>
    private static readonly Dictionary<string, Store> Stores = new()
    {
        ["preferences"] = Prefs(PreferencesStore.FileName),
        ["desktop settings"] = Prefs(Tiltfall.Desktop.Platform.DesktopSettingsFile.FileName),
        ["best times"] = new(BestTimes.FileName, Text: true, KeepsAside: true,
            (folder, log) => BestTimes.Load(folder, log).Offer(Level, 12.5f),
            (folder, log) => BestTimes.Load(folder, log).Of(Level) == 12.5f,
            (folder, log) => BestTimes.Load(folder, log).Offer("e0s1", 3f) && BestTimes.Load(folder, new EngineLog()).Of("e0s1") == 3f),
        ["replay"] = new(Path.Combine(ReplayFile.Folder, Level + ReplayFile.Extension), Text: false, KeepsAside: true,
            (folder, log) => ReplayFile.StoredBest(folder, Level, log).Write(ReplayFile.Encode(SmallReplay())),
            (folder, log) => ReplayFile.LoadBest(folder, Level, LevelLoader.DefaultFolder, log, out _) != null,
            (folder, log) => ReplayFile.StoredBest(folder, Level, log).Write(ReplayFile.Encode(SmallReplay()))
                && ReplayFile.LoadBest(folder, Level, LevelLoader.DefaultFolder, new EngineLog(), out _) != null),
        ["achievements"] = new(LocalGameServices.FileName, Text: true, KeepsAside: true,
            (folder, log) => Unlock(new LocalGameServices(folder, new ServiceTexts(), log)),
            (folder, log) => new LocalGameServices(folder, new ServiceTexts(), log).IsUnlocked(AchievementIds.achievement_easy_game),
            (folder, log) => Unlock(new LocalGameServices(folder, new ServiceTexts(), log))
                && new LocalGameServices(folder, new ServiceTexts(), new EngineLog()).IsUnlocked(AchievementIds.achievement_easy_game)),
        ["font answers"] = new(RememberedFontLocator.FileName, Text: true, KeepsAside: false,
            (folder, log) => { new RememberedFontLocator(new CountingLocator(), folder, "stamp", log.Warning).Find("Noto Sans", "en", false); },
            (folder, log) => Answers(folder, log) == 0,
            (folder, log) => Answers(folder, log) == 0), // the answer asked anew was kept
        ["music cache"] = new(Path.GetFileName(SoundCache.FileFor("", "music", 8000)), Text: false, KeepsAside: false,
            (folder, _) => { SoundCache.OpenOrMake(folder, "music", 8000, () => Music); },
            (folder, _) => MusicMade(folder) == 0,
            (folder, _) => MusicMade(folder) == 0), // the samples made anew were kept
        ["par"] = new(ParTable.FileName, Text: true, KeepsAside: false,
            (folder, _) =>
            {
                var table = new ParTable();
                table.Set(Level, 4.5f, "abc");
                // Save reports failure through its result, so the case stops here with the reason
                // rather than later on a missing file.
                Assert.True(table.Save(folder, out var error), error);
            },
            (folder, _) => ParRead(folder),
            null),
        ["level"] = new(Level + ".json", Text: true, KeepsAside: false,
            (folder, _) => File.Copy(LevelLoader.FileOf(LevelLoader.DefaultFolder, Level), LevelLoader.FileOf(folder, Level)),
            (folder, _) => LevelRead(folder),
            null),
    };

    /// <summary>
    /// Shared by the two files that PreferencesStore keeps, which differ here only in name. Writing
    /// 7 and later 8 tells the new save from a survivor of the old content.
    /// </summary>
    private static Store Prefs(string name) => new(name, Text: true, KeepsAside: true,
        (folder, log) =>
        {
            var store = new PreferencesStore(folder, log, name);
            store.SetInt("RedOn", 7);
            store.Save();
        },
        (folder, log) => new PreferencesStore(folder, log, name).GetInt("RedOn") == 7,
        (folder, log) =>
        {
            var store = new PreferencesStore(folder, log, name);
            store.SetInt("RedOn", 8);
            store.Save();
            // A store that is still dirty did not get its save to disk. The value is then read by
            // a fresh store, so it cannot come from memory.
            return !store.IsDirty && new PreferencesStore(folder, new EngineLog(), name).GetInt("RedOn") == 8;
        });

    /// <summary>One kind of damage done to the whole file at a path, and whether something stays in the file's place.</summary>
    private sealed record Damage(Action<string, byte[]> Do, bool LeavesSomething = true);

    /// <summary>
    /// Each action gets the path, already free, and the whole file's bytes. Some build a near miss
    /// from those bytes, others put something that is no regular file in its place. The folder is
    /// given a subfolder, so it cannot be removed as an empty one. A link to nothing counts as
    /// leaving nothing, so no set-aside copy is demanded for it.
    /// </summary>
    private static readonly Dictionary<string, Damage> Damages = new()
    {
        ["empty"] = new((path, _) => File.WriteAllBytes(path, [])),
        ["cut in half"] = new((path, whole) => File.WriteAllBytes(path, whole[..(whole.Length / 2)])),
        ["random bytes"] = new((path, whole) => File.WriteAllBytes(path, RandomBytes(whole.Length))),
        ["its first byte changed"] = new((path, whole) => File.WriteAllBytes(path, [(byte)'#', .. whole[1..]])),
        ["text after it"] = new((path, whole) => File.WriteAllBytes(path, [.. whole, .. "\n{ \"more\": [1, 2] }\n"u8])),
        ["a byte-order mark"] = new((path, whole) => File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. whole])),
        ["a pipe"] = new((path, _) => Assert.Equal(0, MakeFifo(path, Convert.ToInt32("600", 8)))),
        ["a socket"] = new((path, _) =>
        {
            // Left open: closing the socket would remove its file.
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            // Binding creates the socket's file. The system limits such paths to roughly a hundred
            // bytes, so the temporary folder and the store's file name have to stay short.
            socket.Bind(new UnixDomainSocketEndPoint(path));
            Sockets.Add(socket);
        }),
        ["a folder"] = new((path, _) => Directory.CreateDirectory(Path.Combine(path, "inside"))),
        ["a link to /dev/zero"] = new((path, _) => File.CreateSymbolicLink(path, "/dev/zero")),
        ["a link to /dev/null"] = new((path, _) => File.CreateSymbolicLink(path, "/dev/null")),
        ["a link to a folder"] = new((path, _) => File.CreateSymbolicLink(path, Path.GetTempPath())),
        ["a link to nothing"] = new((path, _) => File.CreateSymbolicLink(path, path + ".gone"), LeavesSomething: false),
        ["200 MB that say nothing"] = new((path, whole) =>
        {
            using var stream = File.Create(path);
            // The good content comes first, so a reader that looks only at the start would be
            // fooled. The length is then set to 200 × 1,048,576 = 209,715,200 bytes.
            stream.Write(whole);
            stream.SetLength(200L << 20); // sparse: the rest reads as zero bytes
        }),
    };

    /// <summary>
    /// Passes names instead of the records, because xUnit can list and print strings but not
    /// delegates. Nine stores times fourteen damages make 126 cases.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var cases = new TheoryData<string, string>();
        foreach (var store in Stores.Keys)
            foreach (var damage in Damages.Keys)
                cases.Add(store, damage);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheGameAnswersAtOnceTakesNoDamageForGoodAndKeepsWorking(string storeName, string damageName)
    {
        var store = Stores[storeName];
        var damage = Damages[damageName];
        string folder = Directory.CreateTempSubdirectory("tiltfall-damage-").FullName;
        try
        {
            string path = Path.Combine(folder, store.File);
            // Writes with a log of its own, so that the log checked below holds only what the
            // reading said.
            store.WriteWhole(folder, new EngineLog());
            byte[] whole = File.ReadAllBytes(path);
            // The path must be free: making a pipe, a socket or a link fails where a file already
            // is.
            File.Delete(path);
            damage.Do(path, whole);

            // Opening a pipe the ordinary way waits for a writer forever: the bound only keeps a regression from
            // hanging the suite.
            var log = new EngineLog();
            // The limit ends the waiting, not the read: a blocked read would keep its pool thread
            // while the case fails with a timeout.
            bool tookIt = await Task.Run(() => store.Read(folder, log)).WaitAsync(TimeSpan.FromSeconds(60));

            // One pairing may be accepted: a byte-order mark before a text file. The same three
            // bytes before a replay or the music cache must be refused, as must the other damages.
            Assert.Equal(damageName == "a byte-order mark" && store.Text, tookIt);
            // Preferences cut in half come in here; the par table does not, as it is never set
            // aside, nor do preferences with a byte-order mark, which were accepted.
            if (store.KeepsAside && damage.LeavesSomething && !tookIt)
            {
                string said = Assert.Single(log.Lines, l => l.Contains("kept it as", StringComparison.Ordinal));
                // Takes the path from the log line: what follows "kept it as ", up to the next
                // blank. A temporary folder with a blank in its path would therefore break this
                // check.
                string aside = said[(said.IndexOf("kept it as ", StringComparison.Ordinal) + "kept it as ".Length)..].Split(' ')[0];
                Assert.StartsWith(path + ".damaged-", aside, StringComparison.Ordinal);
                // The link target is asked for as well, so a link counts as present in its own
                // right, whatever it points to.
                Assert.True(Path.Exists(aside) || new FileInfo(aside).LinkTarget != null, aside);
                Assert.False(Path.Exists(path) || new FileInfo(path).LinkTarget != null, "the damage is still in the file's place");
            }
            Assert.All(log.Lines, l => Assert.True(l.Length < 1000, l)); // no file's content in the log
            // Runs in the folder as the damaged read left it, set-aside copy included, and under
            // the same limit, since saving could block on a pipe too.
            if (store.Again != null) Assert.True(await Task.Run(() => store.Again(folder, new EngineLog())).WaitAsync(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            // Removes links as links, so the temporary folder or device that one points to is left
            // alone.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("par")]
    [InlineData("level")]
    public void AFileTheGameOnlyReadsIsRefusedWithItsPathAndWhy(string storeName)
    {
        string folder = Directory.CreateTempSubdirectory("tiltfall-damage-").FullName;
        try
        {
            string path = Path.Combine(folder, Stores[storeName].File);
            File.CreateSymbolicLink(path, "/dev/zero");
            // The two loaders refuse differently: the par table comes back empty with an error
            // text, the level throws. Should the table come back filled, the word "read" becomes
            // the message and fails the checks below.
            string message = storeName == "par"
                ? (ParTable.Load(folder, out var error) is { Levels.Count: 0 } ? error! : "read")
                : Assert.Throws<LevelFileException>(() => LevelLoader.Load(folder, Level)).Message;
            Assert.Contains(path, message, StringComparison.Ordinal);
            Assert.Contains("not a regular file", message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool ParRead(string folder) => ParTable.Load(folder, out _).Of(Level) == 4.5f;

    /// <summary>
    /// A refusal must be a LevelFileException that names the file; any other exception escapes and
    /// fails the case. A level that loads without holes counts as not taken.
    /// </summary>
    private static bool LevelRead(string folder)
    {
        try
        {
            return LevelLoader.Load(folder, Level).Holes.Count > 0;
        }
        catch (LevelFileException e)
        {
            Assert.Contains(LevelLoader.FileOf(folder, Level), e.Message, StringComparison.Ordinal);
            return false;
        }
    }

    /// <summary>
    /// Signs in first, because progress is refused for a player who is not signed in. The result is
    /// returned at once, so a callback that came later would count as a failure.
    /// </summary>
    private static bool Unlock(LocalGameServices services)
    {
        services.Authenticate(_ => { });
        bool ok = false;
        services.ReportProgress(AchievementIds.achievement_easy_game, 100, done => ok = done);
        return ok;
    }

    /// <summary>
    /// Counts the questions that get past the remembered answers: Asked stays 0 when the stored
    /// answer serves and becomes 1 when it has to be asked anew.
    /// </summary>
    private sealed class CountingLocator : IFontLocator
    {
        public int Asked;

        public FontFileRef? Find(string family, string language, bool bold)
        {
            Asked++;
            return new FontFileRef(typeof(CountingLocator).Assembly.Location, 0); // a file that is there
        }
    }

    /// <summary>How often fontconfig was asked for one answer by a fresh locator over the folder (the cached file must exist).</summary>
    private static int Answers(string folder, EngineLog log)
    {
        var inner = new CountingLocator();
        // The stamp, family, language and weight repeat those of the entry's write, so a whole
        // file holds the matching answer.
        new RememberedFontLocator(inner, folder, "stamp", log.Warning).Find("Noto Sans", "en", false);
        return inner.Asked;
    }

    /// <summary>
    /// Returns 0 when the cache served the samples and 1 when they had to be made. Both ways must
    /// yield the same samples, so damaged sound that was taken as good fails here, not just in the
    /// count.
    /// </summary>
    private static int MusicMade(string folder)
    {
        int made = 0;
        var samples = SoundCache.OpenOrMake(folder, "music", 8000, () => { made++; return Music; });
        float[] read = new float[Music.Length];
        samples.Read(0, read);
        Assert.Equal(Music, read);
        return made;
    }

    /// <summary>A run of the level with one white ball standing still for one sample, as the recorder writes it.</summary>
    private static Replay SmallReplay()
    {
        var level = LevelLoader.Load(LevelLoader.DefaultFolder, Level);
        var w = new SampleWriter(64);
        // Nothing in these calls names a value, so their order and kinds must stay in step with
        // what the replay's reader expects.
        w.UInt(1);
        w.Byte(0);
        w.UInt(0);
        w.Int(Replay.Quantize(0.5f));
        w.Int(Replay.Quantize(-1f));
        w.Byte(127);
        foreach (var hole in level.Holes)
        {
            w.Int(Replay.Quantize(hole.Position.X));
            w.Int(Replay.Quantize(hole.Position.Y));
        }
        // The counts must agree with the bytes above: one ball colour, one sample, and a pair of
        // coordinates per hole. The hash is taken from the same level file that LoadBest is
        // pointed at, so the replay belongs to that level.
        return new Replay
        {
            Level = Level, LevelHash = ParTable.HashOfFile(LevelLoader.FileOf(LevelLoader.DefaultFolder, Level)), Seconds = 0.01f, Won = false,
            HoleCount = level.Holes.Count, BallColors = [0], Catches = [], Samples = w.ToArray(), SampleCount = 1,
        };
    }

    /// <summary>
    /// Returns 0 on success, which the caller asserts. The mode is a set of permission bits: "600"
    /// read as octal is 384, reading and writing for the owner alone.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failing case can be repeated. The
    /// length equals the whole file's, so size alone does not give the damage away.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
