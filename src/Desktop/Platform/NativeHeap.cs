using System.Runtime.InteropServices;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// How the C library's heap (glibc's malloc, used by raylib, Mesa, HarfBuzz and the runtime) hands memory back. By
/// default glibc raises its limits as a program frees large blocks: after a 2 MB picture or a shader compile is
/// freed, blocks of that size come from the heap and the freed pages stay resident for good; and each thread that
/// allocates gets a heap of its own whose free space the others never reuse. The game allocates in bursts (start-up,
/// a level's load), never in a hot loop, so fixed limits cost it nothing measurable and keep several megabytes less
/// resident: large blocks are mapped on their own and returned when freed, free space at a heap's top goes back, and
/// threads share the heaps there are.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt's parameters, from glibc's malloc.h.
    private const int TrimThreshold = -1, MmapThreshold = -3, ArenaMax = -8;

    /// <summary>The size from which a block is mapped on its own, and the free space kept at a heap's top.</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>Call first thing in Main, before the game's threads start. Does nothing off glibc.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(MmapThreshold, LargeBlock);
            mallopt(TrimThreshold, LargeBlock);
            mallopt(ArenaMax, 1);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no mallopt): its heap keeps its own ways.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
