using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tiltfall.Desktop.Input;

/// <summary>One key or mouse button going down or up, as the window library reported it.</summary>
public readonly record struct RawInputEvent(bool IsMouse, int Code, bool Down, Vector2 Position);

/// <summary>
/// Hears every key and mouse button press and release the moment GLFW reports it, in order, so a tap that
/// begins and ends between two frames still counts (raylib's own state per frame loses it: the button is up
/// again when the frame looks). raylib links GLFW inside its library without exporting it; the library keeps
/// its symbol table, so the two "set callback" functions are found there, each of ours is put in front of
/// raylib's own, and raylib's is called after ours with the same arguments. If anything does not match the
/// expected library (another platform or build), nothing is changed and the host reads raylib's state and queues
/// instead.
/// </summary>
public static unsafe class GlfwEvents
{
    private static readonly List<RawInputEvent> Queue = new(64);
    private static delegate* unmanaged<nint, int, int, int, void> _raylibMouse;
    private static delegate* unmanaged<nint, int, int, int, int, void> _raylibKey;

    /// <summary>Whether the callbacks are in place (every press and release reaches <see cref="Drain"/>).</summary>
    public static bool Active { get; private set; }

    /// <summary>Why the callbacks could not be put in place, when they could not.</summary>
    public static string? Problem { get; private set; }

    /// <summary>Puts the callbacks in front of raylib's; call once after the window opened, on its thread.</summary>
    /// <param name="sessionEnds">On Windows: called when the user logs off or shuts down, to end the game there and then.</param>
    public static void Install(Action? sessionEnds = null)
    {
        if (Active) return;
        try
        {
            if (OperatingSystem.IsWindows())
            {
                // raylib's Windows library exports none of GLFW: the window's message procedure is subclassed instead.
                Active = Tiltfall.Desktop.Platform.WindowsWindow.Install((nint)Raylib.GetWindowHandle(), Queue.Add, sessionEnds ?? (() => { }));
                if (!Active) Problem = "the window procedure could not be replaced";
                return;
            }
            if (!OperatingSystem.IsLinux()) { Problem = "not on this system"; return; }
            var (path, loadBase, symbols) = RaylibSymbols();
            if (path == null) { Problem = "raylib's library is not mapped"; return; }
            if (!CallbackFunctions.All(symbols.ContainsKey)) { Problem = "raylib's library has no symbol table for GLFW"; return; }
            // The exported function must sit where the table says: then the table belongs to the loaded library.
            var lib = NativeLibrary.Load(path);
            if (NativeLibrary.GetExport(lib, "GetWindowHandle") != loadBase + (nint)symbols["GetWindowHandle"]) { Problem = "the symbol table does not match"; return; }
            nint window = (nint)Raylib.GetWindowHandle();
            var setMouse = (delegate* unmanaged<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<nint, nint, nint>)(loadBase + (nint)symbols["glfwSetKeyCallback"]);
            nint oldMouse = setMouse(window, (nint)(delegate* unmanaged<nint, int, int, int, void>)&OnMouse);
            if (oldMouse != loadBase + (nint)symbols["MouseButtonCallback"])
            {
                setMouse(window, oldMouse);
                Problem = "raylib's mouse callback is not the one expected";
                return;
            }
            nint oldKey = setKey(window, (nint)(delegate* unmanaged<nint, int, int, int, int, void>)&OnKey);
            if (oldKey != loadBase + (nint)symbols["KeyCallback"])
            {
                setKey(window, oldKey);
                setMouse(window, oldMouse);
                Problem = "raylib's key callback is not the one expected";
                return;
            }
            _raylibMouse = (delegate* unmanaged<nint, int, int, int, void>)oldMouse;
            _raylibKey = (delegate* unmanaged<nint, int, int, int, int, void>)oldKey;
            Active = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException)
        {
            Problem = e.Message;
        }
    }

    /// <summary>Hands over every press and release since the last call, in order.</summary>
    public static void Drain(List<RawInputEvent> into)
    {
        into.AddRange(Queue);
        Queue.Clear();
    }

    private const int Release = 0, Press = 1;

    [UnmanagedCallersOnly]
    private static void OnMouse(nint window, int button, int action, int mods)
    {
        // The pointer's position as of this event: raylib has seen every move reported before it.
        if (action is Press or Release) Queue.Add(new RawInputEvent(true, button, action == Press, Raylib.GetMousePosition()));
        _raylibMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release) Queue.Add(new RawInputEvent(false, key, action == Press, default));
        _raylibKey(window, key, scancode, action, mods);
    }

    /// <summary>What putting the callbacks in place needs from raylib's symbol table.</summary>
    private static readonly string[] CallbackFunctions =
        ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "MouseButtonCallback", "KeyCallback", "GetWindowHandle"];

    /// <summary>Every function of raylib's library the desktop host finds in its symbol table (the timed wait's too).</summary>
    internal static readonly string[] RaylibFunctions = [.. CallbackFunctions, "glfwWaitEventsTimeout"];

    private static (string? Path, nint Base, Dictionary<string, ulong> Symbols)? _raylib;

    /// <summary>
    /// Finds raylib's library and reads its symbol table once (the file's reading touches no window, so it is done
    /// on a worker while the window opens); null path when the library is not mapped.
    /// </summary>
    internal static (string? Path, nint Base, Dictionary<string, ulong> Symbols) RaylibSymbols()
    {
        if (_raylib is { } known) return known;
        var (path, loadBase) = FindLibrary("libraylib.so");
        var found = (path, loadBase, path == null ? new Dictionary<string, ulong>() : ElfSymbols.Read(path, RaylibFunctions));
        _raylib = found;
        return found;
    }

    /// <summary>The file and load address of a mapped library, from the process's own map.</summary>
    internal static (string? Path, nint Base) FindLibrary(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || !parts[5].EndsWith("/" + name, StringComparison.Ordinal)) continue;
            if (parts[2] != "00000000") continue;
            var start = parts[0][..parts[0].IndexOf('-')];
            return (parts[5].Trim(), (nint)long.Parse(start, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture));
        }
        return (null, 0);
    }
}

/// <summary>Reads named entries of an ELF64 file's full symbol table (.symtab): their addresses in the file's image.</summary>
public static class ElfSymbols
{
    /// <summary>
    /// The addresses of those of <paramref name="names"/> that are functions in the table. Only the headers and the
    /// table with its names are read (a few hundred kilobytes of raylib's two megabytes).
    /// </summary>
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        using var file = File.OpenHandle(path);
        long length = RandomAccess.GetLength(file);
        var header = ReadAt(file, 0, 64, length, path);
        if (header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F' || header[4] != 2 || header[5] != 1)
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = U64(header, 0x28);
        int shentsize = U16(header, 0x3A), shnum = U16(header, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)length) throw new FormatException($"{path}: bad section table");
        var sections = ReadAt(file, (long)shoff, shentsize * shnum, length, path);
        // Each wanted name as the bytes the string table holds, so the table's names need no decoding.
        var wanted = names.Select(n => (Name: n, Bytes: System.Text.Encoding.ASCII.GetBytes(n))).ToArray();
        for (int i = 0; i < shnum; i++)
        {
            int sh = i * shentsize;
            if (U32(sections, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = U64(sections, sh + 0x18), size = U64(sections, sh + 0x20), entsize = U64(sections, sh + 0x38);
            int link = (int)U32(sections, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)length || size > int.MaxValue) throw new FormatException($"{path}: bad symbol table");
            int strSh = link * shentsize;
            ulong strOff = U64(sections, strSh + 0x18), strSize = U64(sections, strSh + 0x20);
            if (strOff + strSize > (ulong)length || strSize > int.MaxValue) throw new FormatException($"{path}: bad string table");
            var table = ReadAt(file, (long)off, (int)size, length, path);
            var strings = ReadAt(file, (long)strOff, (int)strSize, length, path).AsSpan();
            for (ulong e = 0; e + 24 <= size; e += entsize)
            {
                int entry = (int)e;
                byte type = (byte)(table[entry + 4] & 0xf);
                if (type != 2) continue; // STT_FUNC
                uint nameAt = U32(table, entry);
                if (nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var w in wanted)
                    if (name.SequenceEqual(w.Bytes) && !found.ContainsKey(w.Name)) found[w.Name] = U64(table, entry + 8);
            }
        }
        return found;
    }

    private static byte[] ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count, long length, string path)
    {
        if (offset < 0 || count < 0 || offset + count > length) throw new FormatException($"{path}: a table lies outside the file");
        var buffer = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (n <= 0) throw new FormatException($"{path}: the file ended early");
            done += n;
        }
        return buffer;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
