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
    public static void Install()
    {
        if (Active) return;
        try
        {
            if (!OperatingSystem.IsLinux()) { Problem = "only on Linux"; return; }
            var (path, loadBase) = FindLibrary("libraylib.so");
            if (path == null) { Problem = "raylib's library is not mapped"; return; }
            var symbols = ElfSymbols.Read(path, ["glfwSetMouseButtonCallback", "glfwSetKeyCallback", "MouseButtonCallback", "KeyCallback", "GetWindowHandle"]);
            if (symbols.Count < 5) { Problem = "raylib's library has no symbol table for GLFW"; return; }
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
    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (data.Length < 64 || span[0] != 0x7f || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1)
            throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        if (shentsize < 64 || shoff + (ulong)(shentsize * shnum) > (ulong)data.Length) throw new FormatException($"{path}: bad section table");
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (U32(span, sh + 4) != 2) continue; // SHT_SYMTAB
            ulong off = U64(span, sh + 0x18), size = U64(span, sh + 0x20), entsize = U64(span, sh + 0x38);
            int link = (int)U32(span, sh + 0x28);
            if (entsize < 24 || link >= shnum || off + size > (ulong)data.Length) throw new FormatException($"{path}: bad symbol table");
            int strSh = checked((int)shoff + link * shentsize);
            ulong strOff = U64(span, strSh + 0x18), strSize = U64(span, strSh + 0x20);
            if (strOff + strSize > (ulong)data.Length) throw new FormatException($"{path}: bad string table");
            var strings = span.Slice((int)strOff, (int)strSize);
            for (ulong e = off; e + 24 <= off + size; e += entsize)
            {
                int entry = (int)e;
                byte type = (byte)(span[entry + 4] & 0xf);
                if (type != 2) continue; // STT_FUNC
                uint nameAt = U32(span, entry);
                if (nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (!names.Contains(name) || found.ContainsKey(name)) continue;
                found[name] = U64(span, entry + 8);
            }
        }
        return found;
    }

    private static ushort U16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    private static uint U32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(s[at..]);
    private static ulong U64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);
}
