using CsCheck;

namespace Tiltfall.Engine.Tests.Prefs;

/// <summary>
/// Whatever bytes lie in the preferences file, loading never throws and ends in one of three ways: the file is
/// read (and left as it was); it is read but for keys of the wrong type, each dropped and named, with a copy kept
/// aside byte for byte; or the store is empty and the file is kept aside, byte for byte, and named in the log.
/// </summary>
public class ReaderFuzzTests
{
    private static readonly byte[] ValidFile = MakeValidFile();

    // Pieces of JSON and of UTF-8 that make a mutation land on the reader's edge cases more often than noise.
    private static readonly byte[][] Tokens =
    [
        "\""u8.ToArray(), "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), ","u8.ToArray(), ":"u8.ToArray(),
        "\\"u8.ToArray(), "\\uD800"u8.ToArray(), "1e39"u8.ToArray(), "-"u8.ToArray(), ".5"u8.ToArray(),
        "2147483648"u8.ToArray(), "null"u8.ToArray(), "true"u8.ToArray(), "\"NaN\""u8.ToArray(),
        "\"version\":1,"u8.ToArray(), [0xC3], [0xF0, 0x9F], [0xEF, 0xBB, 0xBF], [0], "\n"u8.ToArray(),
    ];

    private static byte[] MakeValidFile()
    {
        using var folder = new TempFolder();
        var store = new PreferencesStore(folder.Path, new EngineLog());
        store.SetInt("RedOn", 1);
        store.SetInt("e2s99completed", -2147483648);
        store.SetFloat("BallSpeed", 1.75f);
        store.SetFloat("tiny", 1e-40f);
        store.SetFloat("nan", float.NaN);
        store.SetString("AccQuat", "12,5:0:350");
        store.SetString("ключ 🎲", "Grüße \"\n");
        store.SetString("", "");
        store.Save();
        return File.ReadAllBytes(store.FilePath);
    }

    private readonly record struct Mutation(int Kind, int Position, int Length, byte[] Bytes);

    private static byte[] Apply(byte[] file, Mutation[] mutations)
    {
        var bytes = new List<byte>(file);
        foreach (var m in mutations)
        {
            int at = bytes.Count == 0 ? 0 : m.Position % bytes.Count;
            switch (m.Kind)
            {
                case 0 when bytes.Count > 0: bytes[at] = m.Bytes[0]; break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.RemoveRange(at, Math.Min(m.Length, bytes.Count - at)); break;
                case 3: bytes.InsertRange(at, m.Bytes); break;
                case 4: bytes.InsertRange(at, Tokens[m.Length % Tokens.Length]); break;
                default: // copy a piece of the file elsewhere
                    var piece = bytes.GetRange(at, Math.Min(m.Length, bytes.Count - at));
                    bytes.InsertRange((at * 7 + m.Length) % (bytes.Count + 1), piece);
                    break;
            }
        }
        return bytes.ToArray();
    }

    private static readonly Gen<Mutation> GenMutation =
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, 1 << 20], Gen.Int[1, 40], Gen.Byte.Array[1, 6],
            (kind, position, length, bytes) => new Mutation(kind, position, length, bytes));

    [Fact]
    public void RandomBytesLoadOrAreKeptAside() =>
        Gen.Byte.Array[0, 600].Sample(LoadsOrKeepsAside, iter: 2000);

    [Fact]
    public void MutatedValidFilesLoadOrAreKeptAside() =>
        GenMutation.Array[1, 4].Select(m => Apply(ValidFile, m)).Sample(LoadsOrKeepsAside, iter: 4000);

    private static void LoadsOrKeepsAside(byte[] bytes)
    {
        using var folder = new TempFolder();
        string file = folder.File(PreferencesStore.FileName);
        File.WriteAllBytes(file, bytes);
        var log = new EngineLog();

        var store = new PreferencesStore(folder.Path, log);

        if (store.KeptAsidePath is { } aside)
        {
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            if (!File.Exists(file))
            {
                // Not readable at all: set aside whole.
                Assert.Equal(0, store.Count);
                Assert.Contains(aside, Assert.Single(log.Lines), StringComparison.Ordinal);
                return;
            }
            // Readable with some values of the wrong type: those keys alone are dropped, each named, the rest kept.
            Assert.NotEmpty(log.Lines);
            Assert.All(log.Lines, l => Assert.Contains("the key ", l, StringComparison.Ordinal));
            Assert.All(log.Lines, l => Assert.Contains(aside, l, StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(log.Lines);
        }

        Assert.Equal(bytes, File.ReadAllBytes(file));
        // What was read can be written and read back unchanged: save it, load that, and save the copy again.
        store.SetInt("probe", 1);
        store.Save();
        byte[] saved = File.ReadAllBytes(file);
        var copyLog = new EngineLog();
        var copy = new PreferencesStore(folder.Path, copyLog);
        Assert.Null(copy.KeptAsidePath);
        Assert.Empty(copyLog.Lines);
        Assert.Equal(store.Count, copy.Count);
        copy.SetInt("probe", 2);
        copy.Save();
        copy.SetInt("probe", 1);
        copy.Save();
        Assert.Equal(saved, File.ReadAllBytes(file));
    }
}
