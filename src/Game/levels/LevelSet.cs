/// <summary>
/// The checks over a whole set of levels: each level fair by <see cref="LevelRules"/>; walls on every easy level
/// after the first five; no two levels with one layout, mirrored or not; every level naming its ideas (the first
/// lessons of the rules aside), and each pack bringing an idea in only beside ideas shown before it.
/// </summary>
public static class LevelSet
{
    /// <summary>The easy levels before this index teach the rules on open boards.</summary>
    public const int OpenBoards = 5;

    public static List<LevelData> LoadAll(string folder)
    {
        var levels = new List<LevelData>();
        for (int pack = 0; pack < Levels.PackCount; pack++)
            for (int level = 1; level <= Levels.LevelsPerPack; level++)
                levels.Add(LevelLoader.Load(folder, Levels.SceneName(pack, level)));
        return levels;
    }

    public static List<string> Problems(string folder)
    {
        List<LevelData> levels;
        try
        {
            levels = LoadAll(folder);
        }
        catch (LevelFileException e)
        {
            return [e.Message];
        }
        var problems = new List<string>();
        foreach (var level in levels)
            foreach (var p in LevelRules.Problems(level)) problems.Add($"{level.Name}: {p}");
        problems.AddRange(OpenBoardProblems(levels));
        problems.AddRange(SharedLayouts(levels));
        problems.AddRange(TeachingProblems(levels));
        return problems;
    }

    public static IEnumerable<string> OpenBoardProblems(IEnumerable<LevelData> levels)
    {
        foreach (var level in levels)
            if (Levels.TryParse(level.Name, out int pack, out int number) && pack == 0 && number > OpenBoards && level.Walls.Count == 0)
                yield return $"{level.Name}: an easy level after the fifth with no wall";
    }

    public static IEnumerable<string> SharedLayouts(IReadOnlyList<LevelData> levels)
    {
        var signatures = levels.Select(LevelLayout.Of).ToList();
        for (int i = 0; i < signatures.Count; i++)
            for (int j = i + 1; j < signatures.Count; j++)
                if (LevelLayout.Same(signatures[i], signatures[j]))
                    yield return $"{signatures[i].Name} and {signatures[j].Name} share a layout";
    }

    public static IEnumerable<string> TeachingProblems(IReadOnlyList<LevelData> levels)
    {
        var seen = new HashSet<string>();
        foreach (var level in levels)
        {
            if (!Levels.TryParse(level.Name, out int pack, out int number)) continue;
            if (level.Ideas.Count == 0)
            {
                if (pack > 0 || number > OpenBoards) yield return $"{level.Name}: names no idea";
                continue;
            }
            var fresh = level.Ideas.Where(i => !seen.Contains(i)).Distinct().ToList();
            if (fresh.Count > 1) yield return $"{level.Name}: brings in {string.Join(" and ", fresh)} at once";
            foreach (var i in level.Ideas) seen.Add(i);
        }
    }
}

/// <summary>
/// The stamp kept beside the pictures of the packs (docs/levels.sha256): for each pack, the SHA-256 of its 100
/// level files as the pictures were drawn from them, so that a level changed after its picture is found.
/// </summary>
public static class LevelPictureStamp
{
    public static readonly string[] PackNames = ["easy", "medium", "hard"];

    public const string FileName = "levels.sha256";

    public static string PictureName(int pack) => $"levels-{PackNames[pack]}.png";

    /// <summary>The hash of a pack's level files: each file's name, length and bytes, in level order.</summary>
    public static string HashOfPack(string folder, int pack)
    {
        using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        for (int level = 1; level <= Levels.LevelsPerPack; level++)
        {
            var name = Levels.SceneName(pack, level);
            var path = LevelLoader.FileOf(folder, name);
            var bytes = File.Exists(path) ? File.ReadAllBytes(path) : [];
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes($"{name}.json {bytes.Length}\n"));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The stamp's text: a line "HASH  levels-PACK.png" for each pack.</summary>
    public static string Text(string folder)
        => string.Concat(Enumerable.Range(0, Levels.PackCount).Select(p => $"{HashOfPack(folder, p)}  {PictureName(p)}\n"));
}
