using System.Globalization;

/// <summary>
/// Packs, levels and level scenes: pack index 0, 1, 2; level number 1 to <see cref="LevelsPerPack"/> inside a pack;
/// the level scene of pack p, level n is "e" + p + "s" + (n − 1). The menu is scene index 0.
/// </summary>
public static class Levels
{
    public const int PackCount = 3;
    public const int LevelsPerPack = 100;
    public const int MenuSceneIndex = 0;

    /// <summary>The scene name of pack <paramref name="pack"/>, level number <paramref name="level"/> (from 1).</summary>
    public static string SceneName(int pack, int level)
        => "e" + pack.ToString(CultureInfo.InvariantCulture) + "s" + (level - 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a level scene name: "e" + pack + "s" + index, decimal without leading zeros, pack 0–2, index 0–99.
    /// <paramref name="level"/> is the 1-based level number.
    /// </summary>
    public static bool TryParse(string? name, out int pack, out int level)
    {
        pack = level = 0;
        if (name is null || name.Length < 4 || name[0] != 'e') return false;
        int s = name.IndexOf('s', 1);
        if (s < 2) return false;
        if (!TryDecimal(name.AsSpan(1, s - 1), out pack) || !TryDecimal(name.AsSpan(s + 1), out int index)) return false;
        if (pack >= PackCount || index >= LevelsPerPack) return false;
        level = index + 1;
        return true;
    }

    private static bool TryDecimal(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        if (text.IsEmpty || text.Length > 3 || (text.Length > 1 && text[0] == '0')) return false;
        foreach (char c in text)
        {
            if (c is < '0' or > '9') return false;
            value = value * 10 + (c - '0');
        }
        return true;
    }
}
