namespace Tiltfall.Desktop.Text;

/// <summary>
/// The faces that draw one font family in one language: the family's face for the language first, then faces for
/// the other scripts, looked up only when a code point turns up that the faces so far lack. The sources are asked in
/// order, each for every language before the next is asked at all (the shipped fonts first, the system's only for
/// a character none of them has). Each code point is given to the first face that has it; <see cref="FaceFor"/>
/// answers -1 when none does.
/// </summary>
public sealed class FontSet
{
    private readonly IReadOnlyList<IFontLocator> _sources;
    private readonly Action<string> _log;
    private readonly string _family;
    private readonly bool _bold;
    private readonly IReadOnlyList<string> _languages;
    private readonly List<FontFace> _faces = new();
    private readonly HashSet<FontFileRef> _seen = new();
    private readonly Dictionary<int, int> _faceOf = new();
    private readonly HashSet<int> _missingSaid = new();
    private int _languagesTried;
    private int _source;

    public const int MaxMissingLinesInLog = 20;

    public FontSet(string family, bool bold, string language, IFontLocator locator, Action<string> log)
        : this(family, bold, language, [locator], log)
    {
    }

    public FontSet(string family, bool bold, string language, IReadOnlyList<IFontLocator> sources, Action<string> log)
    {
        _family = family;
        _bold = bold;
        _languages = FontLanguage.FallbackOrder(language);
        _sources = sources;
        _log = log;
        TryNextLanguage();
    }

    public IReadOnlyList<FontFace> Faces => _faces;

    /// <summary>True when no source gave a usable face at all (for this family and every fallback language).</summary>
    public bool IsEmpty
    {
        get
        {
            while (_faces.Count == 0 && TryNextLanguage()) { }
            return _faces.Count == 0;
        }
    }

    /// <summary>The index of the face that draws the code point, or -1 when no installed face has it.</summary>
    public int FaceFor(int codePoint)
    {
        if (_faceOf.TryGetValue(codePoint, out int known)) return known;
        int found = -1;
        for (int i = 0; found < 0; i++)
        {
            if (i == _faces.Count && !TryNextLanguage()) break;
            if (i < _faces.Count && _faces[i].HasGlyph(codePoint)) found = i;
        }
        _faceOf[codePoint] = found;
        if (found < 0 && !char.IsWhiteSpace((char)Math.Min(codePoint, 0xFFFF)) && _missingSaid.Count < MaxMissingLinesInLog
            && _missingSaid.Add(codePoint))
            _log($"No installed font has a glyph for U+{codePoint:X4} ({_family})");
        return found;
    }

    /// <summary>
    /// fontconfig's sans for Arabic is often DejaVu Sans, whose Arabic is a narrow afterthought; Noto Sans Arabic
    /// (fonts-noto-core) is asked for by name first, and fontconfig still answers with its own choice without it.
    /// </summary>
    public static string PreferredFamily(string family, string language) =>
        family.Equals("sans", StringComparison.OrdinalIgnoreCase) && LanguageTable.ForHint(language)?.FontFamily is { } preferred
            ? preferred : family;

    private bool TryNextLanguage()
    {
        while (_source < _sources.Count)
        {
            if (_languagesTried == _languages.Count)
            {
                _source++;
                _languagesTried = 0;
                continue;
            }
            var locator = _sources[_source];
            string lang = _languages[_languagesTried++];
            // The family asked for comes first; for the other scripts any sans face will do.
            var found = locator.Find(PreferredFamily(_family, lang), lang, _bold);
            if (found == null && _languagesTried > 1) found = locator.Find("sans", lang, _bold);
            if (found is not { } file || !_seen.Add(file)) continue;
            try
            {
                _faces.Add(FontFace.Open(file.Path, file.Index));
                return true;
            }
            catch (Exception e) when (e is FontFileException or IOException or UnauthorizedAccessException)
            {
                _log($"Font {file.Path} cannot be used: {e.Message}");
            }
        }
        return false;
    }
}
