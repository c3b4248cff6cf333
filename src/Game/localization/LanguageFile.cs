namespace Localization;

/// <summary>
/// Reads the language file format shared by the game's, the consent pop-up's and the rate prompt's catalogs:
/// one "key=text" entry per line, "#" at the start of a line for comments, lines without "=" skipped,
/// nothing trimmed, and "\n" in a text for a line break.
/// </summary>
internal static class LanguageFile
{
    /// <summary>
    /// Adds the entries of <paramref name="text"/> to <paramref name="fields"/> in file order. A key met a second
    /// time raises <see cref="DuplicateKeyException"/> at that line; the entries before it stay in
    /// <paramref name="fields"/>. <paramref name="source"/> names the file in the error.
    /// </summary>
    public static void Read(string text, Dictionary<string, string> fields, string source)
    {
        int start = 0;
        int lineNumber = 0;
        while (start <= text.Length)
        {
            int lf = text.IndexOf('\n', start);
            int end = lf < 0 ? text.Length : lf;
            lineNumber++;
            // CR LF and LF both end a line; a CR on its own belongs to the line.
            int contentEnd = lf > start && text[lf - 1] == '\r' ? lf - 1 : end;
            ReadLine(text.AsSpan(start, contentEnd - start), fields, source, lineNumber);
            if (lf < 0) break;
            start = lf + 1;
        }
    }

    private static void ReadLine(ReadOnlySpan<char> line, Dictionary<string, string> fields, string source, int lineNumber)
    {
        if (line.Length > 0 && line[0] == '#') return;
        int split = line.IndexOf('=');
        if (split < 0) return;
        var key = line[..split].ToString();
        var value = line[(split + 1)..].ToString().Replace("\\n", "\n", StringComparison.Ordinal);
        if (!fields.TryAdd(key, value)) throw new DuplicateKeyException(key, source, lineNumber);
    }
}

/// <summary>A key written twice in one language file. The load stops at the second occurrence.</summary>
public sealed class DuplicateKeyException(string key, string source, int line)
    : ArgumentException($"Duplicate key {LogText.Quote(key)} in language file {source}, line {line}")
{
    public string Key { get; } = key;
    public string File { get; } = source;
    public int Line { get; } = line;
}
