using System.Globalization;
using System.Text.Json;

/// <summary>
/// The player's best time of every level won, in game seconds from the first frame of play to the win. Kept in
/// the data folder (<c>records.json</c>), written atomically after every new best (<see cref="StoredFile"/>). A
/// damaged file, or one of an unknown version, is kept aside under a new name and named in the log; the game then
/// starts with no best times and never shows a wrong one.
/// </summary>
public sealed class BestTimes
{
    public const string FileName = "records.json";
    public const int Version = 1;

    private readonly Dictionary<string, float> _best = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly StoredFile _file;

    private static readonly EngineLocal<BestTimes?> Shared = new();

    private BestTimes(string path, EngineLog log)
    {
        _path = path;
        _file = new StoredFile(path, "Best times", "the best times", MaxFileBytes, log, "started with none");
    }

    /// <summary>The best times of the running game, read from its data folder on first use.</summary>
    public static BestTimes Current => Shared.Value ??= Load(Application.persistentDataPath, Engine.Current.Log);

    public string FilePath => _path;

    /// <summary>The best time of <paramref name="level"/>, or null when it has not been won yet.</summary>
    public float? Of(string level) => _best.TryGetValue(level, out var t) ? t : null;

    /// <summary>Keeps <paramref name="seconds"/> as the level's best if there is none or it is faster; true when kept.</summary>
    public bool Offer(string level, float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) return false;
        if (_best.TryGetValue(level, out var old) && old <= seconds) return false;
        _best[level] = seconds;
        Save(); // a failure is said once, then counted; the time stays kept for this session
        return true;
    }

    /// <summary>Stars of a pack: the sum over its levels of the stars of their best times.</summary>
    public int PackStars(int pack, ParTable par)
    {
        int stars = 0;
        for (int level = 1; level <= Levels.LevelsPerPack; level++)
        {
            string name = Levels.SceneName(pack, level);
            if (Of(name) is { } best) stars += ParTable.Stars(best, par.Of(name));
        }
        return stars;
    }

    /// <summary>Largest records file read: the best times of every level fit in a few kilobytes.</summary>
    public const long MaxFileBytes = 1 << 20;

    public static BestTimes Load(string folder, EngineLog log)
    {
        var store = new BestTimes(Path.Combine(folder, FileName), log);
        var bytes = store._file.Read();
        if (bytes == null) return store;
        string? problem = RecordsJson.Read(bytes, RecordsJsonContext.Default.BestTimesFile, out var file);
        if (problem == null)
        {
            if (file!.version != Version) problem = file.version == null ? "is not a file of best times (it has no version)" : $"is of version {file.version}, and this game reads version {Version}";
            else if (file.best == null) problem = "has no best times";
            else
            {
                foreach (var (level, t) in file.best)
                {
                    if (!Levels.TryParse(level, out _, out _) || !(t >= 0) || float.IsInfinity(t))
                    {
                        problem = $"holds an entry {LogText.Quote(level)} that is not a level's time";
                        break;
                    }
                    store._best[level] = t;
                }
            }
        }
        if (problem == null) return store;
        store._best.Clear();
        store._file.Refuse(problem);
        return store;
    }

    private bool Save()
    {
        var best = new SortedDictionary<string, float>(_best, StringComparer.Ordinal);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new BestTimesFile { version = Version, best = new Dictionary<string, float>(best) }, RecordsJsonContext.Default.BestTimesFile);
        return _file.Write(bytes);
    }

    /// <summary>A time as the screens show it: seconds with two decimals in the player's number format.</summary>
    public static string Format(float seconds, CultureInfo culture)
        => seconds.ToString("0.00", culture) + " s";
}
