using System.Collections.Concurrent;
using System.Globalization;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// Where a word may take a hyphen, by Liang's method with a language's TeX hyphenation patterns (hyph-utf8, as
/// typesetting systems and browsers use them; content/hyphenation holds those of the shipped languages, each with its
/// licence) and their list of exceptions. A pattern such as "a3ic" allows a hyphen where its largest number at that
/// place is odd; the first and last pieces keep the language's minimum length.
/// </summary>
public sealed class Hyphenator
{
    private readonly Dictionary<string, byte[]> _patterns = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<int>> _exceptions = new(StringComparer.Ordinal);
    private readonly int _maxPattern;
    private readonly int _leftMin, _rightMin;
    private readonly TextInfo _casing;
    private readonly bool _romanian;

    private static readonly ConcurrentDictionary<string, Hyphenator?> Loaded = new();

    /// <summary>The folder of the pattern files: content/hyphenation beside the program.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "hyphenation");

    public Hyphenator(string patterns, string? exceptions, int leftMin, int rightMin, CultureInfo culture, bool romanian = false)
    {
        _leftMin = Math.Max(1, leftMin);
        _rightMin = Math.Max(1, rightMin);
        _casing = culture.TextInfo;
        _romanian = romanian;
        foreach (var token in patterns.Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var letters = new System.Text.StringBuilder(token.Length);
            var values = new List<byte> { 0 };
            foreach (char c in token)
            {
                if (c is >= '0' and <= '9') values[^1] = (byte)(c - '0');
                else
                {
                    letters.Append(c);
                    values.Add(0);
                }
            }
            var key = letters.ToString();
            if (key.Length == 0) continue;
            _patterns[key] = values.ToArray();
            _maxPattern = Math.Max(_maxPattern, key.Length);
        }
        if (exceptions == null) return;
        foreach (var token in exceptions.Split((char[])[' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var points = new List<int>();
            var word = new System.Text.StringBuilder(token.Length);
            foreach (char c in token)
            {
                if (c == '-') points.Add(word.Length);
                else word.Append(c);
            }
            _exceptions[Fold(word.ToString())] = points;
        }
    }

    /// <summary>The hyphenator of a language hint ("de", "pt", "ro"), or null when its language is not hyphenated.</summary>
    public static Hyphenator? For(string language)
    {
        var row = LanguageTable.ForHint(language);
        if (row?.Hyphenation is not { } h) return null;
        return Loaded.GetOrAdd(h.Patterns, name =>
        {
            var patterns = Path.Combine(Folder, name + ".pat.txt");
            if (!File.Exists(patterns)) return null;
            var exceptions = Path.Combine(Folder, name + ".hyp.txt");
            return new Hyphenator(File.ReadAllText(patterns), File.Exists(exceptions) ? File.ReadAllText(exceptions) : null,
                h.LeftMin, h.RightMin, SystemLanguage.CultureFromLocale(row.Bcp47), row.Language == DeviceLanguage.Romanian);
        });
    }

    /// <summary>
    /// The offsets inside <paramref name="word"/> (letters only) before which a hyphen may go, in increasing order.
    /// </summary>
    public void Points(ReadOnlySpan<char> word, List<int> into)
    {
        into.Clear();
        int n = word.Length;
        if (n < _leftMin + _rightMin) return;
        var folded = Fold(word.ToString());
        if (folded.Length != n) return;   // a letter whose small form is longer: no pattern lines up with the word
        if (_exceptions.TryGetValue(folded, out var listed))
        {
            foreach (var p in listed)
                if (p >= _leftMin && n - p >= _rightMin) into.Add(p);
            return;
        }
        var dotted = "." + folded + ".";
        Span<byte> values = stackalloc byte[dotted.Length + 1];
        values.Clear();
        var lookup = _patterns.GetAlternateLookup<ReadOnlySpan<char>>();
        for (int i = 0; i < dotted.Length; i++)
            for (int len = 1; len <= _maxPattern && i + len <= dotted.Length; len++)
                if (lookup.TryGetValue(dotted.AsSpan(i, len), out var v))
                    for (int k = 0; k < v.Length; k++)
                        if (v[k] > values[i + k]) values[i + k] = v[k];
        // values[j + 1] stands between word[j - 1] and word[j].
        for (int j = _leftMin; j <= n - _rightMin; j++)
            if ((values[j + 1] & 1) == 1) into.Add(j);
    }

    private string Fold(string word)
    {
        var lower = _casing.ToLower(word);
        // The Romanian patterns spell ș and ț with the comma below; texts often carry the older cedilla forms.
        return _romanian ? lower.Replace('ş', 'ș').Replace('ţ', 'ț') : lower;
    }
}
