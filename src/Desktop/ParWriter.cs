namespace Tiltfall.Desktop;

/// <summary>
/// The pars that <c>validate-levels</c> proves: a level's par is the autoplayer's time to win over three seeds
/// (the middle one of the three, a lost seed counting as slower than any win; the fastest win when only one won),
/// rounded up to the next half second. Only levels whose par is missing or no longer matches their file are played
/// the extra seeds (every level with <c>--all-pars</c>), so re-running after a few changed levels stays cheap.
/// The pars go to <c>content/levels/par.json</c> of the source tree when the program runs from it.
/// </summary>
internal sealed class ParWriter
{
    public const int Seeds = 3;

    private readonly string _levels;
    private readonly string _target;
    private readonly List<string> _names;
    private readonly int _seed;
    private readonly ParTable _table;
    private readonly bool[] _needed;
    private readonly string[] _hashes;
    private readonly float[][] _times;
    private readonly float?[] _result;

    public ParWriter(string levelsFolder, string targetFolder, List<string> names, bool all, int seed)
    {
        _levels = levelsFolder;
        _target = targetFolder;
        _names = names;
        _seed = seed;
        _table = ParTable.Load(targetFolder, out _);
        _needed = new bool[names.Count];
        _hashes = new string[names.Count];
        _times = new float[names.Count][];
        _result = new float?[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            try
            {
                _hashes[i] = ParTable.HashOfFile(LevelLoader.FileOf(levelsFolder, names[i]));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _hashes[i] = "";
            }
            _needed[i] = _hashes[i].Length > 0 && (all || _table.HashOf(names[i]) != _hashes[i]);
            _times[i] = [float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity];
        }
    }

    /// <summary>The source tree's content/levels above the running program, else the levels next to it.</summary>
    public static string SourceFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var levels = Path.Combine(dir.FullName, "content", "levels");
            if (File.Exists(Path.Combine(dir.FullName, "Tiltfall.slnx")) && Directory.Exists(levels)) return levels;
        }
        return LevelLoader.DefaultFolder;
    }

    private int SeedOf(int attempt) => _seed + attempt * 7919;

    /// <summary>The run of try <paramref name="attempt"/> (seed <c>seed + attempt × 7919</c>) of level i.</summary>
    public void Record(int i, int attempt, LevelRun run)
    {
        if (attempt < Seeds && run.Won) _times[i][attempt] = run.GameSeconds;
    }

    /// <summary>Plays the seeds of level i not played yet, when its par is to be written; then works the par out.</summary>
    public void Complete(int i, bool loaded)
    {
        if (!_needed[i] || !loaded) return;
        for (int attempt = 0; attempt < Seeds; attempt++)
        {
            if (!float.IsPositiveInfinity(_times[i][attempt])) continue;
            var run = Autoplayer.Play(_names[i], _levels, seed: SeedOf(attempt));
            if (run.Won) _times[i][attempt] = run.GameSeconds;
        }
        _result[i] = ParOf(_times[i]);
    }

    /// <summary>The middle of the three times (lost = +∞), or the fastest when fewer than two were won; null when none.</summary>
    public static float? ParOf(IReadOnlyList<float> times)
    {
        var sorted = times.Order().ToArray();
        if (sorted.Length == 0 || float.IsPositiveInfinity(sorted[0])) return null;
        float chosen = float.IsPositiveInfinity(sorted[sorted.Length / 2]) ? sorted[0] : sorted[sorted.Length / 2];
        return ParTable.RoundUp(chosen);
    }

    /// <summary>Writes the new pars into the par file (the others stay as they were).</summary>
    public void Write(TextWriter output, TextWriter errors)
    {
        int written = 0, missing = 0;
        for (int i = 0; i < _names.Count; i++)
        {
            if (!_needed[i]) continue;
            if (_result[i] is { } par)
            {
                _table.Set(_names[i], par, _hashes[i]);
                written++;
            }
            else missing++;
        }
        if (written == 0 && missing == 0)
        {
            output.WriteLine(FormattableString.Invariant($"pars: all {_names.Count} up to date in {Path.Combine(_target, ParTable.FileName)}"));
            return;
        }
        if (written > 0 && !_table.Save(_target, out var error))
        {
            errors.WriteLine($"validate-levels: the pars cannot be written to {_target}: {error}");
            return;
        }
        string never = missing > 0 ? FormattableString.Invariant($", {missing} levels never won (no par)") : "";
        output.WriteLine(FormattableString.Invariant($"pars: {written} written to {Path.Combine(_target, ParTable.FileName)}") + never);
    }
}
