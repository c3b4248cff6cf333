using System.Globalization;
using System.Text;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// Keeps fontconfig's answers from one start to the next in the cache folder (<c>fonts.tsv</c>), so a usual start
/// asks fontconfig nothing: each question costs a run of <c>fc-match</c> (tens of milliseconds, on the way to the
/// first frame). The answers are kept with a stamp of fontconfig's state (the last change to its configuration,
/// cache and font folders); when the stamp differs (fonts installed or removed, the configuration edited) they are
/// all asked again. An answer whose file has gone is asked again too. A file that cannot be read or makes no sense
/// is ignored and written anew; one that cannot be written only means fontconfig is asked next time as well.
/// </summary>
public sealed class RememberedFontLocator : IFontLocator
{
    public const string FileName = "fonts.tsv";

    private readonly IFontLocator _inner;
    private readonly string? _file;
    private readonly string _stamp;
    private readonly Action<string>? _log;
    private readonly object _gate = new();
    private Dictionary<string, FontFileRef>? _known;
    private bool _writeFailed;

    /// <param name="cacheFolder">The game's cache folder; null or unusable: nothing is kept.</param>
    /// <param name="stamp">fontconfig's state now (<see cref="FontconfigStamp"/> unless a test gives another).</param>
    public RememberedFontLocator(IFontLocator inner, string? cacheFolder, string? stamp = null, Action<string>? log = null)
    {
        _inner = inner;
        _file = Tiltfall.Engine.UserFolders.IsUsable(cacheFolder) ? Path.Combine(cacheFolder!, FileName) : null;
        _stamp = stamp ?? FontconfigStamp(Environment.GetEnvironmentVariable);
        _log = log;
    }

    public FontFileRef? Find(string family, string language, bool bold)
    {
        string key = FontconfigLocator.Pattern(family, language, bold);
        lock (_gate)
        {
            _known ??= Read();
            if (_known.TryGetValue(key, out var kept) && File.Exists(kept.Path)) return kept;
        }
        var answer = _inner.Find(family, language, bold);
        if (answer is not { } found) return null;
        lock (_gate)
        {
            _known![key] = found;
            Write(_known);
        }
        return answer;
    }

    /// <summary>Largest answers file read: a few hundred answers of a line each.</summary>
    public const long MaxFileBytes = 256 * 1024;

    private Dictionary<string, FontFileRef> Read()
    {
        var known = new Dictionary<string, FontFileRef>(StringComparer.Ordinal);
        if (_file == null) return known;
        var read = StoredFiles.Read(_file, MaxFileBytes);
        if (read.Fault != null)
        {
            // Not a regular file, or far too long: out of the way, so the next answers can be kept.
            try
            {
                var aside = StoredFiles.SetAside(_file);
                _log?.Invoke($"The font answers file {_file} {read.Fault}; kept it as {aside} and asked fontconfig again.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Invoke($"The font answers file {_file} {read.Fault}, and it cannot be moved aside: {e.Message}");
            }
            return known;
        }
        if (read.Bytes == null) return known;
        string text;
        try
        {
            var bytes = read.Bytes.AsSpan();
            if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return known;
        }
        var lines = text.Split('\n');
        if (lines[0] != "stamp\t" + _stamp) return known;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var parts = lines[i].Split('\t');
            if (parts.Length != 3 || !Path.IsPathRooted(parts[1])
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
                return new Dictionary<string, FontFileRef>(StringComparer.Ordinal);
            known[parts[0]] = new FontFileRef(parts[1], index);
        }
        return known;
    }

    private void Write(Dictionary<string, FontFileRef> known)
    {
        if (_file == null) return;
        var text = new StringBuilder("stamp\t").Append(_stamp).Append('\n');
        foreach (var (pattern, font) in known)
        {
            // A tab or a line break would break the line apart: such a name is simply not kept.
            if (pattern.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0 || font.Path.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0) continue;
            text.Append(pattern).Append('\t').Append(font.Path).Append('\t').Append(font.Index.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        try
        {
            StoredFiles.WriteAtomic(_file, new UTF8Encoding(false).GetBytes(text.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return; // said once: fontconfig is simply asked again next time
            _writeFailed = true;
            _log?.Invoke($"The font answers could not be kept in {_file}: {e.Message}");
        }
    }

    /// <summary>
    /// fontconfig's state as one line: the latest change to the folders its answers depend on (its configuration,
    /// its caches, the usual font folders, and those the environment names). Installing a font package reruns
    /// fc-cache, which rewrites the cache folder; a font dropped into a font folder changes that folder.
    /// </summary>
    public static string FontconfigStamp(Func<string, string?> environment)
    {
        string home = environment("HOME") ?? "";
        string Xdg(string variable, string fallback) =>
            environment(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        var places = new List<string>
        {
            "/etc/fonts", "/etc/fonts/conf.d", "/usr/share/fonts", "/usr/local/share/fonts", "/var/cache/fontconfig",
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "fontconfig"),
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "fontconfig", "conf.d"),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "fontconfig"),
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), "fonts"),
            Path.Combine(home, ".fonts"),
        };
        foreach (var variable in new[] { "FONTCONFIG_FILE", "FONTCONFIG_PATH" })
            if (environment(variable) is { Length: > 0 } named) places.AddRange(named.Split(':'));
        long latest = 0;
        foreach (var place in places)
        {
            try
            {
                if (Directory.Exists(place)) latest = Math.Max(latest, Directory.GetLastWriteTimeUtc(place).Ticks);
                else if (File.Exists(place)) latest = Math.Max(latest, File.GetLastWriteTimeUtc(place).Ticks);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot be looked at changes nothing.
            }
        }
        var extra = $"{environment("FONTCONFIG_FILE")}|{environment("FONTCONFIG_PATH")}";
        return $"{latest.ToString(CultureInfo.InvariantCulture)} {extra.Replace('\t', ' ').Replace('\n', ' ')}";
    }
}
