using System.Security.Cryptography;
using System.Text;
using System.Text.Json;


/// <summary>
/// The par of every level: the time a person's hands at the keyboard take to win it, rounded up to the next half
/// second, kept in <c>content/levels/par.json</c> with the hash of the level file it was measured on (so a changed
/// level shows as needing a new par). The level tools' <c>validate-levels</c> writes the file.
/// </summary>
public sealed class ParTable
{
    public const string FileName = "par.json";
    public const int Version = 1;

    private readonly Dictionary<string, (float par, string hash)> _levels = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, (float par, string hash)> Levels => _levels;

    private static readonly EngineLocal<ParTable?> Shared = new();

    /// <summary>The par table of the shipped levels (read once per game).</summary>
    public static ParTable Current => Shared.Value ??= Load(LevelLoader.DefaultFolder, out _);

    /// <summary>The par of <paramref name="level"/> in seconds, or null when it has none.</summary>
    public float? Of(string level) => _levels.TryGetValue(level, out var e) ? e.par : null;

    public string? HashOf(string level) => _levels.TryGetValue(level, out var e) ? e.hash : null;

    public void Set(string level, float par, string hash) => _levels[level] = (par, hash);

    /// <summary>Stars for a win in <paramref name="seconds"/>: 3 at or under par, 2 within twice the par, else 1.</summary>
    public static int Stars(float seconds, float? par)
    {
        if (par is not { } p || p <= 0) return 1;
        if (seconds <= p) return 3;
        if (seconds <= 2 * p) return 2;
        return 1;
    }

    /// <summary>A win time rounded up to the next half second, the form a par is kept in.</summary>
    public static float RoundUp(float seconds) => MathF.Ceiling(seconds * 2f - 1e-4f) / 2f;

    /// <summary>
    /// The hash a par is tied to: SHA-256 of the level file's text with line ends made uniform (git may check a file
    /// out with other line ends; file times are not kept by git at all).
    /// </summary>
    public static string HashOfFile(string path)
    {
        var read = StoredFiles.Read(path, LevelLoader.MaxFileBytes);
        if (read.Bytes == null) throw new IOException($"{path} {read.Fault ?? "is missing"}");
        var bytes = read.Bytes.AsSpan();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..]; // as a text reader would skip it
        var text = Encoding.UTF8.GetString(bytes).Replace("\r\n", "\n", StringComparison.Ordinal);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>Largest par file read: one line for each of the three hundred levels is about 30 KB.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Reads the par file of a levels folder; a missing or damaged file gives an empty table and a message.</summary>
    public static ParTable Load(string folder, out string? error)
    {
        error = null;
        var table = new ParTable();
        var path = Path.Combine(folder, FileName);
        var read = StoredFiles.Read(path, MaxFileBytes);
        if (read.Missing)
        {
            error = $"{path} is missing";
            return table;
        }
        if (read.Fault != null)
        {
            error = $"{path} {read.Fault}";
            return table;
        }
        string? problem = RecordsJson.Read(read.Bytes, RecordsJsonContext.Default.ParFile, out var file);
        if (problem != null)
        {
            error = $"{path} {problem}";
            return table;
        }
        if (file!.version != Version)
        {
            error = $"{path} is not a par file of version {Version}";
            return table;
        }
        if (file.levels == null)
        {
            error = $"{path} has no levels";
            return table;
        }
        foreach (var (name, entry) in file.levels)
        {
            if (entry is not { par: { } seconds, level: { } hash })
            {
                error = $"{path}: the entry of {name} needs \"par\" (seconds) and \"level\" (the level file's hash)";
                continue;
            }
            if (!(seconds > 0 && seconds < 100000)) continue;
            table._levels[name] = (seconds, hash);
        }
        return table;
    }

    /// <summary>Writes the table (levels in build order) atomically.</summary>
    public bool Save(string folder, out string? error)
    {
        var names = new List<string>(_levels.Keys);
        names.Sort((a, b) =>
        {
            global::Levels.TryParse(a, out int pa, out int la);
            global::Levels.TryParse(b, out int pb, out int lb);
            return pa != pb ? pa.CompareTo(pb) : la != lb ? la.CompareTo(lb) : string.CompareOrdinal(a, b);
        });
        var file = new ParFileWritten { version = Version };
        foreach (var name in names)
        {
            var (par, hash) = _levels[name];
            file.levels.Add(name, new ParFileEntry { par = par, level = hash });
        }
        byte[] bytes = [.. JsonSerializer.SerializeToUtf8Bytes(file, ParWriteJsonContext.Default.ParFileWritten), (byte)'\n'];
        error = null;
        try
        {
            StoredFiles.WriteAtomic(Path.Combine(folder, FileName), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }
}
