namespace Tiltfall.Desktop.Text;

/// <summary>
/// The fonts the game carries (content/fonts beside the program): Noto Sans for Latin, Cyrillic and Greek, Noto Sans
/// Arabic, and Noto Sans CJK in its Japanese, Korean, simplified and traditional Chinese shapes, each in regular and
/// bold, cut down to the characters of the game's texts by tools/fonts/subset.sh. They draw every shipped text on
/// every system, so that no screen depends on the fonts a machine happens to have.
/// </summary>
public sealed class ShippedFontLocator(string folder) : IFontLocator
{
    /// <summary>content/fonts beside the program.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "content", "fonts");

    public string Folder { get; } = folder;

    /// <summary>Every family is drawn in the shipped sans: the game asks for no other.</summary>
    public FontFileRef? Find(string family, string language, bool bold)
    {
        string path = Path.Combine(Folder, FileFor(language, bold));
        return File.Exists(path) ? new FontFileRef(path, 0) : null;
    }

    /// <summary>The file for a language as <see cref="FontLanguage.ToFontconfig"/> spells it.</summary>
    public static string FileFor(string language, bool bold)
    {
        string face = FontLanguage.ToFontconfig(language) switch
        {
            "ar" => "NotoSansArabic",
            "ja" => "NotoSansCJKJP",
            "ko" => "NotoSansCJKKR",
            "zh-cn" => "NotoSansCJKSC",
            "zh-tw" or "zh-hk" => "NotoSansCJKTC",
            _ => "NotoSans",
        };
        string extension = face.StartsWith("NotoSansCJK", StringComparison.Ordinal) ? ".otf" : ".ttf";
        return face + (bold ? "-Bold" : "-Regular") + extension;
    }
}

/// <summary>Where the game's text finds its faces on this system.</summary>
public static class FontSources
{
    /// <summary>
    /// The shipped fonts first, everywhere. On Linux fontconfig follows, for a character none of them has (a text
    /// that no language file carries, such as the window test's Greek): it is asked only then, so no shipped text
    /// waits for it, and its answers are kept in the cache folder. Windows and macOS have no such tool; there a
    /// missing character is drawn blank and logged once.
    /// </summary>
    public static IReadOnlyList<IFontLocator> ForThisSystem(string? cacheFolder, string? shippedFolder = null)
    {
        var shipped = new ShippedFontLocator(shippedFolder ?? ShippedFontLocator.DefaultFolder);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return [shipped];
        return [shipped, new CachingFontLocator(new RememberedFontLocator(new FontconfigLocator(), cacheFolder))];
    }
}
