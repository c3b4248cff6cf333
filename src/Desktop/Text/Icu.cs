using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Text;

/// <summary>
/// The system's ICU (libicuuc on Linux, which .NET itself already needs for its globalization; icu.dll on Windows;
/// libicucore on macOS): its line break
/// iterator (the Unicode line breaking rules with the locale's tailoring, e.g. Japanese strict breaking) and its
/// bidirectional algorithm. ICU's C functions carry the library's major version in their names (ubrk_open_72), so
/// the library is found by version and each function looked up under both spellings.
/// </summary>
public static unsafe class Icu
{
    private const int UBrkCharacter = 0, UBrkWord = 1, UBrkLine = 2;
    public const int Done = -1;

    private static readonly delegate* unmanaged<int, byte*, char*, int, int*, IntPtr> BrkOpen;
    private static readonly delegate* unmanaged<IntPtr, void> BrkClose;
    private static readonly delegate* unmanaged<IntPtr, int> BrkFirst;
    private static readonly delegate* unmanaged<IntPtr, int> BrkNext;
    private static readonly delegate* unmanaged<int*, IntPtr> BidiOpen;
    private static readonly delegate* unmanaged<IntPtr, void> BidiClose;
    private static readonly delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> BidiSetPara;
    private static readonly delegate* unmanaged<IntPtr, int, int, IntPtr, int*, void> BidiSetLine;
    private static readonly delegate* unmanaged<IntPtr, int*, int> BidiCountRuns;
    private static readonly delegate* unmanaged<IntPtr, int, int*, int*, int> BidiGetVisualRun;

    /// <summary>Which library was found ("libicuuc.so.72"), or null when none: then lines break at spaces only, left to right.</summary>
    public static string? Library { get; }

    public static bool Available => Library != null;

    static Icu()
    {
        // TILTFALL_ICU=off draws as a system without ICU does (Windows before 10, Wine): the fallback, for comparing.
        if (Environment.GetEnvironmentVariable("TILTFALL_ICU") == "off") return;
        foreach (var (name, suffix) in Candidates())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            IntPtr F(string fn) =>
                NativeLibrary.TryGetExport(lib, fn + suffix, out var p) ? p :
                NativeLibrary.TryGetExport(lib, fn, out p) ? p : IntPtr.Zero;
            var ptrs = new[]
            {
                F("ubrk_open"), F("ubrk_close"), F("ubrk_first"), F("ubrk_next"), F("ubidi_open"), F("ubidi_close"),
                F("ubidi_setPara"), F("ubidi_setLine"), F("ubidi_countRuns"), F("ubidi_getVisualRun"),
            };
            if (Array.IndexOf(ptrs, IntPtr.Zero) >= 0)
            {
                NativeLibrary.Free(lib);
                continue;
            }
            BrkOpen = (delegate* unmanaged<int, byte*, char*, int, int*, IntPtr>)ptrs[0];
            BrkClose = (delegate* unmanaged<IntPtr, void>)ptrs[1];
            BrkFirst = (delegate* unmanaged<IntPtr, int>)ptrs[2];
            BrkNext = (delegate* unmanaged<IntPtr, int>)ptrs[3];
            BidiOpen = (delegate* unmanaged<int*, IntPtr>)ptrs[4];
            BidiClose = (delegate* unmanaged<IntPtr, void>)ptrs[5];
            BidiSetPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)ptrs[6];
            BidiSetLine = (delegate* unmanaged<IntPtr, int, int, IntPtr, int*, void>)ptrs[7];
            BidiCountRuns = (delegate* unmanaged<IntPtr, int*, int>)ptrs[8];
            BidiGetVisualRun = (delegate* unmanaged<IntPtr, int, int*, int*, int>)ptrs[9];
            Library = name;
            return;
        }
    }

    private static IEnumerable<(string Name, string Suffix)> Candidates() =>
        Candidates(OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macos" : "unix",
            Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE"));

    /// <summary>
    /// Where each system keeps its ICU. Windows 10 (1903) and later carry icu.dll (older ones icuuc.dll), with the
    /// functions under their plain names; macOS carries libicucore, plain names too; Linux has libicuuc.so.N, whose
    /// functions carry the version. Each name is tried under both spellings, so a suffix that does not apply costs
    /// one failed lookup.
    /// </summary>
    public static IEnumerable<(string Name, string Suffix)> Candidates(string system, string? pinnedVersion)
    {
        if (system == "windows")
        {
            yield return ("icu.dll", "");
            yield return ("icuuc.dll", "");
            yield break;
        }
        if (system == "macos")
        {
            yield return ("/usr/lib/libicucore.A.dylib", "");
            yield return ("libicucore.dylib", "");
            yield break;
        }
        // .NET's own choice first, when it was told one.
        if (pinnedVersion != null && int.TryParse(pinnedVersion.Split('.')[0], out int v)) yield return ($"libicuuc.so.{v}", "_" + v);
        for (int major = 90; major >= 50; major--) yield return ($"libicuuc.so.{major}", "_" + major);
        yield return ("libicuuc.so", "");
    }

    /// <summary>
    /// The places where a line may end (UTF-16 offsets after 0, the text's length included), by the Unicode line
    /// breaking rules as ICU tailors them for the locale (e.g. "ja@lb=strict").
    /// </summary>
    public static void LineBreaks(ReadOnlySpan<char> text, string locale, List<int> into) => Breaks(UBrkLine, text, locale, into);

    /// <summary>
    /// The word boundaries of a text (UTF-16 offsets after 0, the text's length included). For Chinese and Japanese ICU
    /// finds the words in its dictionary, as the text has no spaces between them.
    /// </summary>
    public static void WordBreaks(ReadOnlySpan<char> text, string locale, List<int> into) => Breaks(UBrkWord, text, locale, into);

    /// <summary>The ends of the user-perceived characters (grapheme clusters) of a text.</summary>
    public static void CharacterBreaks(ReadOnlySpan<char> text, List<int> into) => Breaks(UBrkCharacter, text, "", into);

    private static void Breaks(int kind, ReadOnlySpan<char> text, string locale, List<int> into)
    {
        into.Clear();
        if (text.Length == 0) return;
        if (!Available) throw new InvalidOperationException("ICU is not available");
        Span<byte> loc = stackalloc byte[64];
        int n = Math.Min(locale.Length, loc.Length - 1);
        for (int i = 0; i < n; i++) loc[i] = (byte)locale[i];
        loc[n] = 0;
        int status = 0;
        fixed (char* p = text)
        fixed (byte* l = loc)
        {
            var it = BrkOpen(kind, l, p, text.Length, &status);
            if (it == IntPtr.Zero || status > 0) throw new InvalidOperationException($"ICU break iterator: error {status}");
            try
            {
                BrkFirst(it);
                for (int b = BrkNext(it); b != Done; b = BrkNext(it)) into.Add(b);
            }
            finally
            {
                BrkClose(it);
            }
        }
    }

    /// <summary>One run of a line in the order it is seen, left to right: a range of the text and whether it reads right to left.</summary>
    public readonly record struct VisualRun(int Start, int Length, bool RightToLeft);

    /// <summary>
    /// Orders the lines of one paragraph for display by the Unicode bidirectional algorithm: for each line (a range
    /// of <paramref name="paragraph"/>) its runs left to right. <paramref name="rightToLeft"/> sets the paragraph's
    /// base direction (numbers and Latin names inside Arabic keep their own order).
    /// </summary>
    public static void VisualRuns(ReadOnlySpan<char> paragraph, bool rightToLeft, ReadOnlySpan<(int Start, int Length)> lines,
        List<VisualRun> runs, List<int> runsPerLine)
    {
        runs.Clear();
        runsPerLine.Clear();
        if (!Available) throw new InvalidOperationException("ICU is not available");
        int status = 0;
        var para = BidiOpen(&status);
        var line = BidiOpen(&status);
        try
        {
            fixed (char* p = paragraph)
            {
                BidiSetPara(para, p, paragraph.Length, (byte)(rightToLeft ? 1 : 0), null, &status);
                if (status > 0) throw new InvalidOperationException($"ICU bidi: error {status}");
                foreach (var (start, length) in lines)
                {
                    if (length == 0)
                    {
                        runsPerLine.Add(0);
                        continue;
                    }
                    BidiSetLine(para, start, start + length, line, &status);
                    if (status > 0) throw new InvalidOperationException($"ICU bidi line: error {status}");
                    int count = BidiCountRuns(line, &status);
                    for (int r = 0; r < count; r++)
                    {
                        int ls, len;
                        int dir = BidiGetVisualRun(line, r, &ls, &len);
                        runs.Add(new VisualRun(start + ls, len, dir == 1));
                    }
                    runsPerLine.Add(count);
                }
            }
        }
        finally
        {
            BidiClose(line);
            BidiClose(para);
        }
    }
}
