using System.Collections.Concurrent;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// Remembers fontconfig's answers for the run, and can ask ahead on a worker thread (the first face is looked up
/// while the window opens). Answers are plain values, so the worker never touches raylib.
/// </summary>
public sealed class CachingFontLocator(IFontLocator inner) : IFontLocator
{
    private readonly ConcurrentDictionary<(string, string, bool), Lazy<FontFileRef?>> _answers = new();

    public FontFileRef? Find(string family, string language, bool bold) =>
        _answers.GetOrAdd((family, language, bold), k => new Lazy<FontFileRef?>(() => inner.Find(k.Item1, k.Item2, k.Item3))).Value;

    /// <summary>Starts the lookup of the family's face for the language and the Latin fallback in the background.</summary>
    public void Prefetch(string family, string language)
    {
        string lang = FontLanguage.ToFontconfig(language);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            Find(family, lang.Length > 0 ? language : "", false);
        });
    }
}
