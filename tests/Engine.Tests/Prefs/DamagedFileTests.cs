using System.Security.Cryptography;
using System.Text;

namespace Tiltfall.Engine.Tests.Prefs;

public class DamagedFileTests
{
    private const string Valid = "{\n  \"version\": 1,\n  \"int\": { \"RedOn\": 1, \"e0s4completed\": 1 },\n  \"float\": { \"BallSpeed\": 1.5 },\n  \"string\": { \"AccQuat\": \"10:0:350\" }\n}\n";

    private static readonly Dictionary<string, Action<string>> Writers = new()
    {
        ["empty"] = path => File.WriteAllBytes(path, []),
        ["truncated"] = path => File.WriteAllText(path, Valid[..(Valid.Length / 2)]),
        ["closing brace missing"] = path => File.WriteAllText(path, Valid.TrimEnd()[..^1]),
        ["random bytes"] = path => File.WriteAllBytes(path, RandomBytes(300)),
        ["invalid UTF-8"] = path => File.WriteAllBytes(path, [.. "{\"version\":1,\"string\":{\"a\":\""u8, 0xC3, 0x28, .. "\"}}"u8]),
        ["escaped lone surrogate"] = path => File.WriteAllText(path, "{\"version\":1,\"string\":{\"a\":\"\\uD800\"}}"),
        ["int holds a fraction"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"RedOn\":1.5}}"),
        ["int holds text"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"RedOn\":\"1\"}}"),
        ["int beyond 32 bits"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"RedOn\":2147483648}}"),
        ["float holds text"] = path => File.WriteAllText(path, "{\"version\":1,\"float\":{\"BallSpeed\":\"fast\"}}"),
        ["float beyond range"] = path => File.WriteAllText(path, "{\"version\":1,\"float\":{\"BallSpeed\":1e39}}"),
        ["string holds a number"] = path => File.WriteAllText(path, "{\"version\":1,\"string\":{\"AccQuat\":0}}"),
        ["value is an object"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"RedOn\":{\"x\":1}}}"),
        ["section is a list"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":[1,2]}"),
        ["same key in two sections"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"a\":1},\"float\":{\"a\":1}}"),
        ["same key twice"] = path => File.WriteAllText(path, "{\"version\":1,\"int\":{\"a\":1,\"a\":2}}"),
        ["unknown version"] = path => File.WriteAllText(path, "{\"version\":2,\"int\":{\"a\":1}}"),
        ["no version"] = path => File.WriteAllText(path, "{\"int\":{\"a\":1}}"),
        ["unknown entry"] = path => File.WriteAllText(path, "{\"version\":1,\"bool\":{\"a\":true}}"),
        ["not an object"] = path => File.WriteAllText(path, "[1, 2, 3]"),
        ["text after the object"] = path => File.WriteAllText(path, Valid + "{}"),
        ["50 MB"] = path =>
        {
            using var stream = File.Create(path);
            stream.Write(Encoding.UTF8.GetBytes(Valid.TrimEnd()[..^1] + ",\"pad\":\""));
            stream.SetLength(50L * 1024 * 1024); // the rest reads as zero bytes
        },
    };

    public static TheoryData<string> Kinds => new(Writers.Keys);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void DamagedFileIsKeptAsideAndStoreStartsEmpty(string kind)
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferencesStore.FileName);
        Writers[kind](file);
        byte[] hash = Hash(file);

        var log = new EngineLog();
        var store = new PreferencesStore(folder.Path, log);

        Assert.Equal(0, store.Count);
        Assert.Equal(1, store.GetInt("RedOn", 1));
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
            File.WriteAllText(file, "damage " + i);
            asides.Add(new PreferencesStore(folder.Path, new EngineLog()).KeptAsidePath!);
        }

        Assert.Equal(3, asides.Distinct().Count());
        for (int i = 0; i < 3; i++) Assert.Equal("damage " + i, File.ReadAllText(asides[i]));
    }

    [Fact]
    public void ByteOrderMarkFromATextEditorIsAccepted()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File(PreferencesStore.FileName), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Valid)]);

        var store = new PreferencesStore(folder.Path, new EngineLog());

        Assert.Null(store.KeptAsidePath);
        Assert.Equal(1.5f, store.GetFloat("BallSpeed"));
        Assert.Equal("10:0:350", store.GetString("AccQuat"));
    }

    [Fact]
    public void UnmovableUnreadableFileIsNeverOverwritten()
    {
        using var folder = new TempFolder();
        // A folder where the file should be: it can be neither read nor moved aside as a file.
        string inner = Path.Combine(folder.File(PreferencesStore.FileName), "keep");
        Directory.CreateDirectory(inner);
        var log = new EngineLog();
        var store = new PreferencesStore(folder.Path, log);
        Assert.Contains(log.Lines, l => l.StartsWith("error: Preferences file", StringComparison.Ordinal));

        store.SetInt("soundState", 0);
        store.Save();

        Assert.True(Directory.Exists(inner));
        Assert.True(store.IsDirty);
        Assert.Equal(0, store.GetInt("soundState", 1));
        Assert.Contains(log.Lines, l => l.StartsWith("error: Preferences not saved", StringComparison.Ordinal));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    private static byte[] Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return SHA256.HashData(stream);
    }
}
