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

    /// <summary>Starts the lookup of the family's first face for the language in the background.</summary>
    public void Prefetch(string family, string language)
    {
        // The same question the font set asks first, so that its answer is the one waiting.
        string first = FontLanguage.FallbackOrder(language)[0];
        ThreadPool.QueueUserWorkItem(_ => Find(family, first, false));
    }
}
