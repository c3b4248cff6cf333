/*
 * Puts damaged, spoiled or awkward files where a PreferencesStore looks for its own, opens the
 * store and checks what survives, what is logged and what is kept aside. Two degrees of loss are
 * told apart: a file that cannot be read as a whole is moved away and the store starts empty,
 * while a file that parses loses just the bad keys and a copy of it is kept. The constructor does
 * the loading, so rules on ranges are declared after it and judge values already read. Further
 * tests cover reported line numbers, very large input, a folder in the file's place and saves that
 * fail.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tiltfall.Engine.Tests.Prefs;

public class DamagedFileTests
{
    /// <summary>
    /// A sound file with one section for each type. The damaged kinds cut it short or add to it,
    /// and as it ends in a line break they trim it before taking off the closing brace.
    /// </summary>
    private const string Valid = "{\n  \"version\": 1,\n  \"int\": { \"RedOn\": 1, \"e0s4completed\": 1 },\n  \"float\": { \"BallSpeed\": 1.5 },\n  \"string\": { \"AccQuat\": \"10:0:350\" }\n}\n";

    /// <summary>
    /// Maps the name of each kind of damage to the action that writes it at a given path. Every
    /// entry must spoil the file as a whole; a single bad value belongs in SpoiledKeys, where the
    /// other keys survive.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> Writers = new()
    {
        ["empty"] = path => File.WriteAllBytes(path, []),
        ["truncated"] = path => File.WriteAllText(path, Valid[..(Valid.Length / 2)]),
        ["closing brace missing"] = path => File.WriteAllText(path, Valid.TrimEnd()[..^1]),
        ["random bytes"] = path => File.WriteAllBytes(path, RandomBytes(300)),
        ["invalid UTF-8"] = path => File.WriteAllBytes(path, [.. "{\"version\":1,\"string\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8]),
        ["escaped lone surrogate"] = path => File.WriteAllText(path, "{\"version\":1,\"string\":{\"a\":\"\\uD800\"}}"),
        ["section is a list"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":[1,2]}"),
        ["same key in two sections"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"a\":1},\"float\":{\"a\":1}}"),
        ["same key twice"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"a\":1,\"a\":2}}"),
        ["unknown version"] = path => File.WriteAllText(path, "{\"version\":2,\"int\":{\"a\":1}}"),
        ["no version"] = path => File.WriteAllText(path, "{\"int\":{\"a\":1}}"),
        ["not an object"] = path => File.WriteAllText(path, "[1, 2, 3]"),
        ["text after the object"] = path => File.WriteAllText(path, Valid + "{}"),
        ["50 MB"] = path =>
        {
            using var stream = File.Create(path);
            // The object is left open and a string is begun that never ends. Zero bytes are not
            // allowed in a JSON string, so the file is broken as well as huge.
            stream.Write(Encoding.UTF8.GetBytes(Valid.TrimEnd()[..^1] + ",\"pad\":\""));
            stream.SetLength(50L * 1024 * 1024); // the rest reads as zero bytes
        },
    };

    /// <summary>
    /// Hands over the names alone; the test looks its writer up again by name, which keeps the case
    /// data plain text.
    /// </summary>
    public static TheoryData<string> Kinds => new(Writers.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DamagedFileIsKeptAsideAndStoreStartsEmpty(string kind)
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferencesStore.FileName);
        Writers[kind](file);
        // Taken before the store sees the file, so that the bytes kept aside can be compared with
        // the bytes written.
        byte[] hash = Hash(file);

        var log = new EngineLog();
        var store = new PreferencesStore(folder.Path, log);

        Assert.Equal(0, store.Count);
        Assert.Equal(1, store.GetInt("RedOn", 1));
        // The file is moved, not copied: its old place is empty, and the same bytes are found
        // under the new name.
        Assert.False(File.Exists(file));
        string aside = Assert.IsType<string>(store.KeptAsidePath);
        Assert.StartsWith(file + ".damaged-", aside, StringComparison.Ordinal);
        Assert.Equal(hash, Hash(aside));
        string warning = Assert.Single(log.Lines);
        Assert.StartsWith("warning: ", warning, StringComparison.Ordinal);
        Assert.Contains(aside, warning, StringComparison.Ordinal);

        // The game goes on and saves afresh; the damaged file stays where it was put.
        store.SetInt("RedOn", 0);
        store.Save();
        var again = new PreferencesStore(folder.Path, new EngineLog());
        Assert.Null(again.KeptAsidePath);
        // The default asked for is 1, so a 0 can only have come from the file just saved.
        Assert.Equal(0, again.GetInt("RedOn", 1));
        Assert.Equal(hash, Hash(aside));
    }

    [Fact]
    public void EveryDamagedFileGetsANameOfItsOwn()
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferencesStore.FileName);
        var asides = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // This is not JSON, so each new store moves it away and the next pass writes a fresh
            // file in the same place.
            File.WriteAllText(file, "damage " + i);
            asides.Add(new PreferencesStore(folder.Path, new EngineLog()).KeptAsidePath!);
        }

        Assert.Equal(3, asides.Distinct().Count());
        // Distinct names alone would not show that an earlier file kept its content; each must
        // still hold its own number.
        for (int i = 0; i < 3; i++) Assert.Equal("damage " + i, File.ReadAllText(asides[i]));
    }

    [Fact]
    public void ByteOrderMarkFromATextEditorIsAccepted()
    {
        using var folder = new TempFolder();
        // The three leading bytes are the UTF-8 mark. They are not part of JSON, so the store has
        // to pass over them, or a file merely opened and saved in an editor would be put aside as
        // damaged.
        File.WriteAllBytes(folder.File(PreferencesStore.FileName), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Valid)]);

        var store = new PreferencesStore(folder.Path, new EngineLog());

        Assert.Null(store.KeptAsidePath);
        Assert.Equal(1.5f, store.GetFloat("BallSpeed"));
        Assert.Equal("10:0:350", store.GetString("AccQuat"));
    }

    /// <summary>
    /// The sound file that SpoiledKeys alters by text replacement. The patterns must match its
    /// spacing exactly: if one no longer matched, the case would load an unspoiled file and fail
    /// for want of a warning. The name with an accent shows that text beyond ASCII survives.
    /// </summary>
    private const string Whole = "{\n  \"version\": 1,\n  \"int\": { \"RedOn\": 1, \"e0s4completed\": 1, \"ControlType\": 2 },\n"
        + "  \"float\": { \"BallSpeed\": 1.5 },\n  \"string\": { \"AccQuat\": \"10:0:350\", \"Name\": \"Zoë\" }\n}\n";

    /// <summary>One key spoiled in a file that still parses: (the file, the key that must go).</summary>
    public static TheoryData<string, string, string> SpoiledKeys => new()
    {
        { "int holds text", Whole.Replace("\"RedOn\": 1", "\"RedOn\": \"1\""), "RedOn" },
        { "int holds a fraction", Whole.Replace("\"RedOn\": 1", "\"RedOn\": 1.5"), "RedOn" },
        { "int beyond 32 bits", Whole.Replace("\"RedOn\": 1", "\"RedOn\": 2147483648"), "RedOn" },
        { "value is an object", Whole.Replace("\"RedOn\": 1", "\"RedOn\": { \"x\": [1, 2] }"), "RedOn" },
        { "float holds text", Whole.Replace("1.5", "\"fast\""), "BallSpeed" },
        { "float beyond range", Whole.Replace("1.5", "1e39"), "BallSpeed" },
        { "NaN where a speed belongs", Whole.Replace("1.5", "\"NaN\""), "BallSpeed" },
        { "speed out of its range", Whole.Replace("1.5", "-3"), "BallSpeed" },
        { "control type out of range", Whole.Replace("\"ControlType\": 2", "\"ControlType\": 7"), "ControlType" },
        { "int key in the float section", Whole.Replace("\"ControlType\": 2 }", "\"X\": 0 }").Replace("\"BallSpeed\": 1.5", "\"BallSpeed\": 1.5, \"ControlType\": 1.0"), "ControlType" },
        { "string holds a number", Whole.Replace("\"10:0:350\"", "0"), "AccQuat" },
        { "a huge string", Whole.Replace("10:0:350", new string('9', 3_000_000)), "AccQuat" },
        { "an unknown entry", Whole.Replace("\"version\": 1,", "\"version\": 1,\n  \"bool\": { \"a\": true },"), "bool" },
    };

    /// <summary>
    /// Opens the store, then declares the rules, which check what was loaded. A wrong type is
    /// dropped by the constructor, but a BallSpeed of -3 is a good float and goes only when
    /// RequireFloat sees it. RedOn and Name have no rule here, so their type alone is checked.
    /// </summary>
    private static PreferencesStore LoadWithRules(string folder, EngineLog log)
    {
        var store = new PreferencesStore(folder, log);
        store.RequireInt("ControlType", 0, 2);
        store.RequireFloat("BallSpeed", 0.1f, 10f);
        store.RequireText("AccQuat", 200);
        return store;
    }

    [Theory]
    [MemberData(nameof(SpoiledKeys))]
    public void ASpoiledValueLosesItsKeyAloneNamedInTheLogWithACopyOfTheFileKept(string kind, string text, string spoiled)
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferencesStore.FileName);
        File.WriteAllText(file, text);
        var log = new EngineLog();

        var store = LoadWithRules(folder.Path, log);

        // Every other key is there with its value; the spoiled one reads as its default.
        var expected = new Dictionary<string, object>
        {
            ["RedOn"] = 1, ["e0s4completed"] = 1, ["ControlType"] = 2, ["BallSpeed"] = 1.5f, ["AccQuat"] = "10:0:350", ["Name"] = "Zoë",
        };
        foreach (var (key, value) in expected)
        {
            // The spoiled key is checked after the loop. For the unknown entry the name is "bool",
            // which is not in the table, so all six keys are compared.
            if (key == spoiled || (kind == "int key in the float section" && key == "ControlType")) continue;
            // The type of the boxed value picks the getter. No expected value equals the defaults
            // given here, so a key that was lost shows up as a mismatch.
            object read = value switch { int => store.GetInt(key, -99), float => store.GetFloat(key, -99f), _ => store.GetString(key, "?") };
            Assert.Equal(value, read);
        }
        Assert.False(store.HasKey(spoiled), kind);
        // One warning even where a rule covers the same key: a BallSpeed holding text is gone
        // before RequireFloat runs, which then finds nothing to complain of.
        string warning = Assert.Single(log.Lines);
        Assert.StartsWith("warning: ", warning, StringComparison.Ordinal);
        Assert.Contains($"the key \"{spoiled}\"", warning, StringComparison.Ordinal);
        Assert.InRange(warning.Length, 1, 600); // a huge value is never copied into the log
        string aside = Assert.IsType<string>(store.KeptAsidePath);
        Assert.Contains(aside, warning, StringComparison.Ordinal);
        // The copy holds the file as it was before the key was dropped, so the lost value can
        // still be looked up by hand.
        Assert.Equal(text, File.ReadAllText(aside));

        // The next save writes the file without the spoiled entry; loading it again says nothing.
        store.Save();
        var again = new EngineLog();
        // Loaded with the rules again, so a value out of range that had been written back would be
        // reported here.
        var reloaded = LoadWithRules(folder.Path, again);
        Assert.Empty(again.Lines);
        Assert.False(reloaded.HasKey(spoiled));
        // Shows that the save lost nothing else: with RedOn spoiled, five of the six keys are
        // expected both times.
        Assert.Equal(store.Count, reloaded.Count);
    }

    /// <summary>A spoiled key or a damaged file, and the line its message must name.</summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        { "a key on line 4", "{\n  \"version\": 1,\n  \"int\": {\n    \"RedOn\": \"1\",\n    \"b\": 2\n  }\n}\n", "the key \"RedOn\" holds a value that is not a 32-bit whole number (line 4)" },
        { "a value below its key", "{ \"version\": 1, \"float\": { \"a\": 1,\n\n \"BallSpeed\":\n \"fast\" } }", "the key \"BallSpeed\" holds a value that is not a 32-bit number (line 4)" },
        { "after white space, a mark and Windows line ends", "\uFEFF\r\n\r\n{\r\n\"version\": 1,\r\n\"string\": { \"AccQuat\": 0 } }", "the key \"AccQuat\" holds a value that is not a text (line 5)" },
        { "an unknown entry with an empty name", "{\n\"version\": 1,\n\"int\": {\n\"a\": 1\n},\n\"\"\n:\n{ }\n}", "the key \"\" is an entry this game does not know (line 6)" },
        { "the same key twice", "{\"version\": 1,\n\"int\": {\"a\": 1,\n\n\"a\": 2}}", "holds the same key twice (line 4)" },
        { "an entry repeated", "{\"version\": 1,\n\"int\": {},\n\"int\": {}}", "repeats an entry (line 3)" },
        { "a section that is no object", "{\"version\": 1,\n\"float\":\n[1]}", "has a \"float\" entry that is not an object (line 3)" },
        { "broken JSON", "{\"version\": 1,\n\"int\": {\"a\": 1,\n}}", "is not valid JSON (line 3)" },
        { "a value nested deeper than a setting needs", "{\"version\": 1,\n\"int\": {\"a\": {\"b\": {\"c\": {}}}}}", "is not valid JSON (line 2)" },
        { "a hundred thousand lists in one another", "{\"version\": 1,\n\n\"x\": " + new string('[', 100_000), "is not valid JSON (line 3)" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheMessageNamesTheLineOfTheFault(string kind, string text, string message)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(PreferencesStore.FileName), text);
        var log = new EngineLog();

        _ = new PreferencesStore(folder.Path, log);

        // Searches within the lines because a message also says what was done with the file; on
        // failure the whole log is shown beside the kind.
        Assert.True(log.Lines.Any(l => l.Contains(message, StringComparison.Ordinal)), kind + ": " + string.Join(" | ", log.Lines));
    }

    [Fact]
    public async Task AFileOfManyBadKeysIsReadInOnePass()
    {
        // A quarter of a million keys, every one of the wrong type: each is dropped and named, and reading the file
        // takes about as long as reading a good one (it once went over every key dropped so far for each new one).
        using var folder = new TempFolder();
        var text = new StringBuilder("{\"version\":1,\"int\":{");
        for (int i = 0; i < 250_000; i++) text.Append(i == 0 ? "" : ",\n").Append("\"k").Append(i).Append("\":\"x\"");
        text.Append("}}");
        File.WriteAllText(folder.File(PreferencesStore.FileName), text.ToString());
        var log = new EngineLog();

        // Run as a task with a limit, so a reading time that grows with the square of the key
        // count fails after a minute instead of holding up the test run.
        var store = await Task.Run(() => new PreferencesStore(folder.Path, log)).WaitAsync(TimeSpan.FromMinutes(1));

        Assert.Equal(0, store.Count);
        // The last key must close the last line of the log, which shows that naming the dropped
        // keys went on to the end of the file.
        Assert.EndsWith("the key \"k249999\" holds a value that is not a 32-bit whole number (line 250000); dropped it (its default applies) "
            + "and kept every other key; a copy of the file as it was is kept as " + store.KeptAsidePath + ".", log.Lines[^1], StringComparison.Ordinal);
    }

    /// <summary>Values at the very edges of what a rule allows, and just past them.</summary>
    public static TheoryData<string, bool> Edges => new()
    {
        { "\"int\": { \"ControlType\": 0 }", true },
        { "\"int\": { \"ControlType\": 2 }", true },
        { "\"int\": { \"ControlType\": -1 }", false },
        { "\"int\": { \"ControlType\": 3 }", false },
        { "\"float\": { \"BallSpeed\": 0.1 }", true },
        { "\"float\": { \"BallSpeed\": 10 }", true },
        { "\"float\": { \"BallSpeed\": 0.099 }", false },
        { "\"float\": { \"BallSpeed\": 10.001 }", false },
        { "\"string\": { \"AccQuat\": \"" + new string('1', 200) + "\" }", true },
        { "\"string\": { \"AccQuat\": \"" + new string('1', 201) + "\" }", false },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void AValueAtTheEdgeOfItsRangeIsKeptAndOnePastItIsDropped(string section, bool kept)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(PreferencesStore.FileName), "{ \"version\": 1, " + section + " }");
        var log = new EngineLog();
        // Both ends of a range belong to it. The 0.1 in the file has to be compared as a float:
        // 0.1f is slightly more than 0.1, so compared as a double the value would fall below its
        // own limit.
        var store = LoadWithRules(folder.Path, log);
        // The file holds a single key, so the count is 1 or 0, and the log must be empty exactly
        // when the key was kept.
        Assert.Equal(kept, store.Count == 1);
        Assert.Equal(kept, log.Lines.Count == 0);
    }

    [Fact]
    public void AValueThatBreaksARuleDeclaredAfterLoadingIsDroppedToo()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(PreferencesStore.FileName), Whole.Replace("\"ControlType\": 2", "\"ControlType\": -1"));
        var log = new EngineLog();
        var store = new PreferencesStore(folder.Path, log);
        // -1 is a sound 32-bit number, so without a rule it loads and nothing is said.
        Assert.Equal(-1, store.GetInt("ControlType"));
        Assert.Empty(log.Lines);

        store.RequireInt("ControlType", 0, 2);
        // RedOn is 1, within its range: declaring a rule that the value meets neither drops it nor
        // adds to the log.
        store.RequireInt("RedOn", 0, 1);

        Assert.Equal(0, store.GetInt("ControlType", 0));
        Assert.Equal(1, store.GetInt("RedOn", 0));
        Assert.Contains("the key \"ControlType\" holds -1, outside 0 to 2", Assert.Single(log.Lines), StringComparison.Ordinal);
        // Dropping a key counts as a change, so the next save writes the file without it.
        Assert.True(store.IsDirty);
    }

    // A pipe, a socket or a device in the file's place needs the desktop's file platform to be told from a file
    // without waiting: those cases are in the desktop tests' table of every stored file.
    public static TheoryData<string> SpecialFiles => new() { PreferencesStore.FileName, HeadlessHost.HostSettingsFileName };

    [Theory]
    [MemberData(nameof(SpecialFiles))]
    public async Task AFolderInTheFilesPlaceIsMovedAsideAndSavesWork(string name)
    {
        using var folder = new TempFolder();
        string file = folder.File(name);
        // A folder with something in it cannot be removed by a plain delete, and finding "inside"
        // again later shows that it was moved whole.
        Directory.CreateDirectory(Path.Combine(file, "inside"));
        var log = new EngineLog();

        // Opened on another thread with a limit, so a read that blocks on something other than a
        // file fails the test instead of hanging it.
        var store = await Task.Run(() => new PreferencesStore(folder.Path, log, name)).WaitAsync(TimeSpan.FromMinutes(2));

        string aside = Assert.IsType<string>(store.KeptAsidePath);
        Assert.Contains(aside, Assert.Single(log.Lines), StringComparison.Ordinal);
        Assert.Contains("is a folder", log.Lines[0], StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(aside, "inside")));
        store.SetInt("soundState", 0);
        store.Save();
        Assert.False(store.IsDirty);
        // An ordinary file now stands where the folder was; the default is 1, so the 0 was read
        // from it.
        Assert.Equal(0, new PreferencesStore(folder.Path, new EngineLog(), name).GetInt("soundState", 1));
    }

    [Fact]
    public void ARepeatedSaveFailureIsSaidOnceThenCounted()
    {
        using var folder = new TempFolder();
        // A file where the store's folder should be: every save fails the same way.
        string notAFolder = folder.File("config");
        // With a file of this name there, no folder can be made at the path and nothing can be
        // written below it.
        File.WriteAllText(notAFolder, "");
        var log = new EngineLog();
        var store = new PreferencesStore(notAFolder, log);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("n", i);
            store.Save();
            // A failed save must leave the store dirty, or the values would be taken as stored and
            // never written.
            Assert.True(store.IsDirty);
        }
        Assert.Single(log.Lines, l => l.StartsWith("error: Preferences not saved", StringComparison.Ordinal));

        // With the obstacle gone the same store saves, making its folder on the way. The first
        // failure was logged in full, so the other 4 of the 5 are reported as a count now.
        File.Delete(notAFolder);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Contains(log.Lines, l => l.Contains("happened 4 more times", StringComparison.Ordinal));
        // The last value set, as i runs from 0 to 4; that it equals the count of repeats is
        // chance.
        Assert.Equal(4, new PreferencesStore(notAFolder, new EngineLog()).GetInt("n"));
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Reads through a stream, so the 50 MB case is not loaded into memory, and closes it before
    /// returning, as an open handle could keep the store from moving the file.
    /// </summary>
    private static byte[] Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream);
    }
}
