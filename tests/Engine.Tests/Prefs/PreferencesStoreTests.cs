/*
 * Pins down what PreferencesStore keeps, what it writes and what it does when it cannot write.
 * Most tests set values in one store, Save, and open a second store on the same folder, because
 * the constructor loads the file and the second store knows nothing but what was written. None of
 * them turns on WriteOnWorker or calls Flush, so they rely on the file being complete when Save
 * returns. Each store gets its own EngineLog, and an empty log after loading is the sign that the
 * file was read without complaint.
 */
namespace Tiltfall.Engine.Tests.Prefs;

public class PreferencesStoreTests
{
    /// <summary>
    /// The boxed type of each value picks the branch in the test and in Set, so the f suffix
    /// matters: a plain 1.25 would be a double and fail the cast to string. A key named "neighbour"
    /// would break the count of two. The rows aim at the edges of each type and at keys and texts
    /// that JSON has to escape, including the empty key.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Orientation", 0 },
        { "int max", int.MaxValue },
        { "int min", int.MinValue },
        { "minus one", -1 },
        { "BallSpeed", 1.25f },
        { "zero", 0f },
        { "negative zero", -0f },
        { "one third", 1f / 3f },
        { "tenth", 0.1f },
        { "above 2^24", 16777216f },
        { "float max", float.MaxValue },
        { "float min", float.MinValue },
        { "epsilon", float.Epsilon },
        { "subnormal", 1e-40f },
        { "nan", float.NaN },
        { "infinity", float.PositiveInfinity },
        { "minus infinity", float.NegativeInfinity },
        { "AccQuat", "0:0:0" },
        { "empty text", "" },
        { "unicode text", "Grüße, 日本語, ключ, 🎲, ı İ" },
        { "escapes", "line\nbreak\t\"quoted\" back\\slash \0 nul \u2028" },
        { "", 7 },
        { "ключ 🎲", 1.5f },
        { "\"{}\n", "odd key" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValueComesBackExactlyInANewStore(string key, object value)
    {
        using var folder = new TempFolder();
        var first = new PreferencesStore(folder.Path, new EngineLog());
        first.SetInt("neighbour", 42); // one more key in the file, so every value sits between others
        Set(first, key, value);
        first.Save();

        var log = new EngineLog();
        var second = new PreferencesStore(folder.Path, log);
        Assert.Empty(log.Lines);
        Assert.True(second.HasKey(key));
        // The key under test and its neighbour, nothing more: an odd key must neither split in two
        // nor swallow the other.
        Assert.Equal(2, second.Count);
        switch (value)
        {
            case int i:
                // i ^ 1 flips the lowest bit, so the default differs from i whatever i is (0 gives
                // 1, -1 gives -2) and a lost value cannot pass.
                Assert.Equal(i, second.GetInt(key, i ^ 1));
                // Asking for another type gives the caller's default; a stored int is not
                // converted to a float or a string.
                Assert.Equal(-9f, second.GetFloat(key, -9f));
                Assert.Equal("default", second.GetString(key, "default"));
                break;
            case float f:
                // Bits are compared because 0f and -0f count as equal as floats, while their bits
                // are 0 and 0x80000000. The default 2f is not among the table's values.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(second.GetFloat(key, 2f)));
                Assert.Equal(-9, second.GetInt(key, -9));
                Assert.Equal("default", second.GetString(key, "default"));
                break;
            case string s:
                Assert.Equal(s, second.GetString(key, "default"));
                Assert.Equal(-9, second.GetInt(key, -9));
                Assert.Equal(-9f, second.GetFloat(key, -9f));
                break;
        }
        Assert.Equal(42, second.GetInt("neighbour"));
    }

    /// <summary>
    /// Picks the setter from the boxed type. Whatever is neither int nor float must be a string, or
    /// the cast throws.
    /// </summary>
    private static void Set(PreferencesStore store, string key, object value)
    {
        switch (value)
        {
            case int i: store.SetInt(key, i); break;
            case float f: store.SetFloat(key, f); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    [Fact]
    public void MissingFolderAndFileGiveDefaultsAndNoLogLine()
    {
        using var folder = new TempFolder();
        var log = new EngineLog();
        // Neither folder level exists, as on a first run. That is a normal start and not an error,
        // so nothing is logged and the store begins clean.
        var store = new PreferencesStore(Path.Combine(folder.Path, "not", "there"), log);
        Assert.Equal(1, store.GetInt("RedOn", 1));
        Assert.Equal(1f, store.GetFloat("BallSpeed", 1f));
        Assert.Equal("0:0:0", store.GetString("AccQuat", "0:0:0"));
        // The key was asked for above with a default; reading must not add it to the store.
        Assert.False(store.HasKey("RedOn"));
        Assert.False(store.IsDirty);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void LastWriteDecidesTypeAndDeletesPersist()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog());
        store.SetInt("k", 1);
        // A key holds one value of one type, so the string replaces the int, and GetInt("k") below
        // falls back to 0 instead of finding the old 1.
        store.SetString("k", "text");
        store.SetFloat("gone", 2f);
        store.Save();
        // The key is already in the file from the first Save, so this shows that the second Save
        // takes it out again and does not merely skip adding it.
        store.DeleteKey("gone");
        store.Save();

        var again = new PreferencesStore(folder.Path, new EngineLog());
        Assert.Equal(0, again.GetInt("k"));
        Assert.Equal("text", again.GetString("k"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(5f, again.GetFloat("gone", 5f));
    }

    [Fact]
    public void DirtyOnlyWhileSomethingIsUnsaved()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog());
        store.SetFloat("BallSpeed", 1f);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        store.SetFloat("BallSpeed", 1f); // same value: nothing to write
        store.DeleteKey("never set");
        Assert.False(store.IsDirty);

        store.SetFloat("BallSpeed", -0f); // a different float, though it compares equal
        Assert.True(store.IsDirty);
        store.Save();
        store.SetInt("BallSpeed", 1); // same key, other type
        Assert.True(store.IsDirty);
        store.Save();
        // Deleting a key that exists is a change to be saved, unlike deleting the unknown key
        // above, which left the store clean.
        store.DeleteKey("BallSpeed");
        Assert.True(store.IsDirty);
    }

    [Fact]
    public void SavedFolderAndFileAreUserOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        using var root = new TempFolder();
        // Two levels that do not exist yet, so Save itself has to create them. The modes expected
        // below are 0700 for the folder and 0600 for the file.
        string folder = Path.Combine(root.Path, "config", "tiltfall");
        var store = new PreferencesStore(folder, new EngineLog());
        store.SetInt("soundState", 0);
        store.Save();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal([store.FilePath], Directory.GetFiles(folder)); // no temporary file left behind
    }

    [Fact]
    public void FailedSaveIsLoggedAndKeepsValuesInMemory()
    {
        using var root = new TempFolder();
        File.WriteAllText(root.File("file"), "not a folder");
        var log = new EngineLog();
        // The path runs through an ordinary file, so the folder cannot be created on any attempt
        // while that file is there.
        var store = new PreferencesStore(Path.Combine(root.Path, "file", "tiltfall"), log);
        store.SetInt("gdprconsent", 1);

        // Must not throw: the failure shows up as one log line and a store that stays dirty, with
        // its values still readable.
        store.Save();

        Assert.StartsWith("error: Preferences not saved", Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("gdprconsent"));
    }

    [Fact]
    public void StoreTooLargeToReadBackIsNotWritten()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog());
        store.SetInt("e0completed", 12);
        store.Save();
        // The last good file, kept as bytes: a refused save must leave it exactly as it was.
        byte[] before = File.ReadAllBytes(store.FilePath);

        // The text alone is as long as the limit, so the quotes, key and braces around it push the
        // file over. The limit has to fit an int for this cast to hold.
        store.SetString("huge", new string('x', (int)PreferencesStore.MaxFileBytes));
        store.Save();

        Assert.True(store.IsDirty);
        Assert.Contains(store.Log.Lines, l => l.StartsWith("error: Preferences not saved", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
    }

    [Fact]
    public void LeftoverTemporaryFilesAreDeletedOnLoad()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog());
        store.SetInt("Rated", 1);
        store.Save();
        // Cut off in the middle of a key, like a write that was interrupted. The name begins with
        // the store's own file name and ends in .tmp, whereas notes.tmp below shares only the
        // ending and has to survive.
        File.WriteAllText(folder.File("prefs.json.k2j4h5g6.tmp"), "{ \"version\": 1, \"int\": { \"Ra");
        File.WriteAllText(folder.File("notes.tmp"), "not ours");

        var log = new EngineLog();
        // Opening the store does the clearing up. It happens silently, and the real file is still
        // read.
        var again = new PreferencesStore(folder.Path, log);

        Assert.Equal(1, again.GetInt("Rated"));
        Assert.Empty(log.Lines);
        Assert.False(File.Exists(folder.File("prefs.json.k2j4h5g6.tmp")));
        Assert.True(File.Exists(folder.File("notes.tmp")));
    }

    [Fact]
    public void LoneSurrogatesBecomeReplacementCharactersAtOnce()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog());
        store.SetString("a\uD800", "x\uDC00y");
        store.SetInt("a\uDC00", 5); // the same key once both are made valid text
        // Keys are repaired on lookup as well as on setting, so the caller can go on using the
        // invalid form.
        Assert.Equal(5, store.GetInt("a\uD800"));
        Assert.Equal(1, store.Count);
        store.SetString("b", "x\uDC00y");
        // The repair shows before any Save, so the running game sees the same text that a later
        // start will read back.
        Assert.Equal("x\uFFFDy", store.GetString("b"));
        store.Save();

        var log = new EngineLog();
        var again = new PreferencesStore(folder.Path, log);
        Assert.Empty(log.Lines);
        Assert.Equal(5, again.GetInt("a\uFFFD"));
        Assert.Equal("x\uFFFDy", again.GetString("b"));
    }

    /// <summary>
    /// A preferences file as the game has written it since its first release: every kind of value, keys that sort
    /// oddly, texts that need escaping. Players' files look like this; the store must read them as they are and write
    /// the same values back as the same bytes.
    /// </summary>
    private const string KeptFile = """
        {
          "version": 1,
          "int": {
            "": 2147483647,
            "RedOn": 1,
            "e2s99completed": -2147483648
          },
          "float": {
            "-inf": "-Infinity",
            "BallSpeed": 1.25,
            "inf": "Infinity",
            "max": 3.4028235E+38,
            "nan": "NaN",
            "negative zero": -0,
            "subnormal": 1E-40,
            "third": 0.33333334
          },
          "string": {
            "AccQuat": "12,5:0:350",
            "Zebra": "",
            "escapes": "line\nbreak\t\"quoted\" back\\slash \u0000 nul \u2028 <a href='x'>&amp;",
            "ключ \uD83C\uDFB2": "Grüße, 日本語, ı İ"
          }
        }
        """;

    [Fact]
    public void AFileAsTheGameHasAlwaysWrittenItReadsBackAndIsWrittenByteForByte()
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferencesStore.FileName);
        // The literal carries the line endings of the source file, so they are turned into the
        // platform's, which the store uses inside the file. The last newline is a plain \n on
        // every platform. The byte comparison at the end depends on both.
        File.WriteAllText(file, KeptFile.ReplaceLineEndings(Environment.NewLine) + "\n");
        var log = new EngineLog();

        var store = new PreferencesStore(folder.Path, log);

        Assert.Empty(log.Lines);
        // Three ints, eight floats and four strings.
        Assert.Equal(15, store.Count);
        Assert.Equal(int.MaxValue, store.GetInt(""));
        Assert.Equal(1, store.GetInt("RedOn"));
        Assert.Equal(int.MinValue, store.GetInt("e2s99completed"));
        Assert.Equal(1.25f, store.GetFloat("BallSpeed"));
        Assert.Equal(1f / 3f, store.GetFloat("third"));
        // Compared by bits so that a lost sign is noticed; the default of 1f rules out a missing
        // key.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(store.GetFloat("negative zero", 1f)));
        Assert.Equal(1e-40f, store.GetFloat("subnormal"));
        Assert.Equal(float.MaxValue, store.GetFloat("max"));
        Assert.True(float.IsNaN(store.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("inf"));
        Assert.Equal(float.NegativeInfinity, store.GetFloat("-inf"));
        Assert.Equal("12,5:0:350", store.GetString("AccQuat"));
        // The default "?" tells a stored empty text from a missing key.
        Assert.Equal("", store.GetString("Zebra", "?"));
        Assert.Equal("line\nbreak\t\"quoted\" back\\slash \0 nul \u2028 <a href='x'>&amp;", store.GetString("escapes"));
        Assert.Equal("Grüße, 日本語, ı İ", store.GetString("ключ 🎲"));

        // The same values set afresh, in another order, are written as the very same file.
        using var other = new TempFolder();
        var fresh = new PreferencesStore(other.Path, new EngineLog());
        // Strings go in first and ints last, each group in the reverse of its order in the file.
        // Equal bytes therefore show that the writer sorts by itself: by character code, with
        // "RedOn" before "e2s99completed" because capitals come before small letters.
        foreach (var key in new[] { "ключ 🎲", "escapes", "Zebra", "AccQuat" }) fresh.SetString(key, store.GetString(key));
        foreach (var key in new[] { "third", "subnormal", "nan", "negative zero", "max", "inf", "BallSpeed", "-inf" }) fresh.SetFloat(key, store.GetFloat(key));
        foreach (var key in new[] { "e2s99completed", "RedOn", "" }) fresh.SetInt(key, store.GetInt(key));
        fresh.Save();
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(fresh.FilePath));
    }

    /// <summary>
    /// Guards a build setting, not the store. If reflection were switched back on, a Serialize call
    /// without generated type information would work here and go unnoticed until the native build.
    /// </summary>
    [Fact]
    public void JsonWithoutAGeneratedContextThrows()
    {
        // Every project is built with reflection-based JSON switched off: the native build could not prove such a call.
        Assert.False(System.Text.Json.JsonSerializer.IsReflectionEnabledByDefault);
        Assert.Throws<InvalidOperationException>(() => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, int> { ["a"] = 1 }));
    }
}
