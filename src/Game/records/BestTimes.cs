using System.Globalization;
using System.Text;
using System.Text.Json;

/// <summary>
/// The player's best time of every level won, in game seconds from the first frame of play to the win. Kept in
/// the data folder (<c>records.json</c>), written atomically after every new best. A damaged file, or one of an
/// unknown version, is kept aside under a new name and named in the log; the game then starts with no best times
/// and never shows a wrong one.
/// </summary>
public sealed class BestTimes
{
    public const string FileName = "records.json";
    public const int Version = 1;

    private readonly Dictionary<string, float> _best = new(StringComparer.Ordinal);
    private readonly string _path;

    private static readonly EngineLocal<BestTimes?> Shared = new();

    private BestTimes(string path) => _path = path;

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
        if (!Save(out var error)) Engine.Current.Log.Warning($"The best times cannot be written to {_path}: {error}");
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

    public static BestTimes Load(string folder, EngineLog log)
    {
        var store = new BestTimes(Path.Combine(folder, FileName));
        var path = store._path;
        if (!File.Exists(path)) return store;
        string? problem = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number)
                problem = "it is not a file of best times";
            else if (!v.TryGetInt32(out int version) || version != Version)
                problem = $"it is of version {v.GetRawText()}, this game reads version {Version}";
            else if (!root.TryGetProperty("best", out var best) || best.ValueKind != JsonValueKind.Object)
                problem = "it has no best times";
            else
            {
                foreach (var p in best.EnumerateObject())
                {
                    if (!Levels.TryParse(p.Name, out _, out _) || p.Value.ValueKind != JsonValueKind.Number
                        || !p.Value.TryGetSingle(out float t) || !(t >= 0) || float.IsInfinity(t))
                    {
                        problem = $"the entry '{p.Name}' is not a level's time";
                        break;
                    }
                    store._best[p.Name] = t;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = e.Message;
        }
        if (problem == null) return store;
        store._best.Clear();
        var aside = DataFile.KeepAside(path);
        log.Warning($"The best times in {path} are refused ({problem}); "
            + (aside != null ? $"the file is kept as {aside}" : "the file is left where it is") + "; starting with none");
        return store;
    }

    private bool Save(out string? error)
    {
        var names = new List<string>(_best.Keys);
        names.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append("{\n  \"version\": ").Append(Version).Append(",\n  \"best\": {");
        for (int i = 0; i < names.Count; i++)
        {
            sb.Append(i == 0 ? "\n" : ",\n").Append("    \"").Append(names[i]).Append("\": ")
                .Append(_best[names[i]].ToString("R", CultureInfo.InvariantCulture));
        }
        sb.Append(names.Count > 0 ? "\n  }\n}\n" : "}\n}\n");
        return DataFile.WriteAtomic(_path, Encoding.UTF8.GetBytes(sb.ToString()), out error);
    }

    /// <summary>A time as the screens show it: seconds with two decimals in the player's number format.</summary>
    public static string Format(float seconds, CultureInfo culture)
        => seconds.ToString("0.00", culture) + " s";
}
