using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Tiltfall.Desktop.Text;

/// <summary>A font file and the face inside it, as fontconfig names them.</summary>
public readonly record struct FontFileRef(string Path, int Index);

/// <summary>Finds the system's font for a family and a language.</summary>
public interface IFontLocator
{
    /// <summary>The best face for the family, weight and language, or null when there is none (or no fontconfig).</summary>
    FontFileRef? Find(string family, string language, bool bold);
}

/// <summary>
/// Asks fontconfig through <c>fc-match</c>, started with an argument list (never a shell), so a family name from
/// content can only ever be a pattern, not a command.
/// </summary>
public sealed class FontconfigLocator(Action<string>? log = null) : IFontLocator
{
    private bool _toolMissingSaid;

    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public FontFileRef? Find(string family, string language, bool bold)
    {
        string pattern = Pattern(family, language, bold);
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        start.ArgumentList.Add("--format=%{file}\\n%{index}\\n");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process == null) return null;
            process.StandardInput.Close();
            var errTask = process.StandardError.ReadToEndAsync();
            var outTask = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(Timeout))
            {
                process.Kill();
                log?.Invoke($"fc-match did not answer for '{pattern}' within {Timeout.TotalSeconds:0} s");
                return null;
            }
            return Parse(outTask.GetAwaiter().GetResult());
        }
        catch (Win32Exception e)
        {
            if (!_toolMissingSaid) log?.Invoke($"fontconfig's fc-match cannot be run ({e.Message})");
            _toolMissingSaid = true;
            return null;
        }
    }

    /// <summary>The fontconfig pattern for a family and language; characters with a meaning in patterns are escaped.</summary>
    public static string Pattern(string family, string language, bool bold = false)
    {
        var sb = new StringBuilder(family.Length + 16);
        foreach (char c in family)
        {
            if (c is '\\' or '-' or ':' or ',' or '=') sb.Append('\\');
            if (!char.IsControl(c)) sb.Append(c);
        }
        if (sb.Length == 0) sb.Append("sans");
        if (bold) sb.Append(":weight=bold");
        string lang = FontLanguage.ToFontconfig(language);
        if (lang.Length > 0) sb.Append(":lang=").Append(lang);
        return sb.ToString();
    }

    /// <summary>Reads fc-match's answer (file, then face index, one per line); null when it names no readable file.</summary>
    public static FontFileRef? Parse(string output)
    {
        var lines = output.Split('\n');
        if (lines.Length < 1) return null;
        string path = lines[0].Trim();
        if (path.Length == 0 || !System.IO.Path.IsPathRooted(path) || !File.Exists(path)) return null;
        int index = lines.Length > 1 && int.TryParse(lines[1].Trim(), out var i) && i >= 0 ? i : 0;
        return new FontFileRef(path, index);
    }
}

/// <summary>Language tags as fontconfig's "lang" property spells them, and the fallback order across scripts.</summary>
public static class FontLanguage
{
    /// <summary>"zh-Hant-TW" → "zh-tw", "pt_BR.UTF-8" → "pt-br", "ja" → "ja"; anything unusable → "".</summary>
    public static string ToFontconfig(string language)
    {
        var tag = language.Trim();
        int cut = tag.IndexOfAny(['.', '@']);
        if (cut >= 0) tag = tag[..cut];
        tag = tag.Replace('_', '-').ToLowerInvariant();
        foreach (char c in tag)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')) return "";
        if (tag is "" or "c" or "posix") return "";
        var parts = tag.Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "";
        if (parts[0] == "zh")
        {
            bool traditional = Array.IndexOf(parts, "hant") >= 0 || Array.IndexOf(parts, "tw") >= 0
                               || Array.IndexOf(parts, "hk") >= 0 || Array.IndexOf(parts, "mo") >= 0;
            if (Array.IndexOf(parts, "hk") >= 0) return "zh-hk";
            return traditional ? "zh-tw" : "zh-cn";
        }
        // fontconfig knows a handful of regional variants; the script is decided by the language itself.
        return parts[0];
    }

    /// <summary>
    /// The languages whose fonts are tried, in order, for a glyph the first face lacks: the game's own language
    /// first, then Latin, Cyrillic, Greek and Arabic, then the CJK faces with the one nearest the game's language first
    /// (Han characters are drawn differently in Japanese, Chinese and Korean).
    /// </summary>
    public static IReadOnlyList<string> FallbackOrder(string language)
    {
        string own = ToFontconfig(language);
        var order = new List<string>(8);
        void Add(string l)
        {
            if (l.Length > 0 && !order.Contains(l)) order.Add(l);
        }
        Add(own);
        Add("en");
        Add("ru");
        Add("el");
        Add("ar");
        string[] cjk = own switch
        {
            "zh-tw" or "zh-hk" => ["zh-tw", "zh-cn", "ja", "ko"],
            "zh-cn" => ["zh-cn", "zh-tw", "ja", "ko"],
            "ko" => ["ko", "ja", "zh-cn", "zh-tw"],
            _ => ["ja", "zh-cn", "zh-tw", "ko"],
        };
        foreach (var l in cjk) Add(l);
        return order;
    }
}
