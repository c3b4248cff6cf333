using System.Runtime.InteropServices;
using System.Text;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The language the player chose for the system itself, where the system keeps it outside the locale variables:
/// on Windows the user interface language (the display language of Settings → Time and language), on macOS the
/// first of the preferred languages (System Settings → Language and region). A BCP 47 tag such as "ja-JP" or
/// "zh-Hans-CN"; null on other systems, or when the system says nothing usable.
/// </summary>
public static partial class OsLanguage
{
    public static string? Read()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return Windows();
            if (OperatingSystem.IsMacOS()) return MacOS();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // A system without the function: the locale variables decide.
        }
        return null;
    }

    private const int LocaleNameMaxLength = 85;

    [LibraryImport("kernel32.dll")]
    private static partial ushort GetUserDefaultUILanguage();

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static unsafe partial int LCIDToLocaleName(uint locale, char* name, int size, uint flags);

    private static unsafe string? Windows()
    {
        uint lcid = GetUserDefaultUILanguage();
        if (lcid == 0) return null;
        char* name = stackalloc char[LocaleNameMaxLength];
        int length = LCIDToLocaleName(lcid, name, LocaleNameMaxLength, 0);
        // The length counts the closing zero.
        return length > 1 ? new string(name, 0, length - 1) : null;
    }

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    private const uint Utf8 = 0x08000100; // kCFStringEncodingUTF8

    [LibraryImport(CoreFoundation)]
    private static partial nint CFLocaleCopyPreferredLanguages();

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetCount(nint array);

    [LibraryImport(CoreFoundation)]
    private static partial nint CFArrayGetValueAtIndex(nint array, nint index);

    [LibraryImport(CoreFoundation)]
    [return: MarshalAs(UnmanagedType.U1)]
    private static unsafe partial bool CFStringGetCString(nint text, byte* buffer, nint size, uint encoding);

    [LibraryImport(CoreFoundation)]
    private static partial void CFRelease(nint value);

    private static unsafe string? MacOS()
    {
        nint languages = CFLocaleCopyPreferredLanguages();
        if (languages == 0) return null;
        try
        {
            if (CFArrayGetCount(languages) < 1) return null;
            nint first = CFArrayGetValueAtIndex(languages, 0);
            byte* buffer = stackalloc byte[128];
            return first != 0 && CFStringGetCString(first, buffer, 128, Utf8)
                ? Encoding.UTF8.GetString(buffer, new ReadOnlySpan<byte>(buffer, 128).IndexOf((byte)0) is var n and >= 0 ? n : 0)
                : null;
        }
        finally
        {
            CFRelease(languages);
        }
    }
}
