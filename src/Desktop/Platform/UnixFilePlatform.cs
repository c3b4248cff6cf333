using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Tiltfall.Desktop.Platform;

/// <summary>
/// The file questions on Linux, through the few libc calls that .NET does not offer: opening a file without blocking
/// on a pipe, telling a regular file from a pipe, a device or a folder, and the account's home folder from the user
/// database. Other systems use the engine's <see cref="PortableFilePlatform"/>.
/// </summary>
internal sealed class UnixFilePlatform : IFilePlatform
{
    /// <summary>The platform for the system the program runs on.</summary>
    public static IFilePlatform ForThisSystem() => OperatingSystem.IsLinux() ? new UnixFilePlatform() : new PortableFilePlatform();

    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_FDCWD = -100, AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1;
    private const int ENOENT = 2, ENOTDIR = 20;
    // struct statx has the same layout on every architecture; stx_mode is the u16 at byte 28.
    private const int StatxSize = 256, StatxModeOffset = 28;
    // S_IFMT, S_IFREG and S_IFDIR of stat.h.
    private const int ModeTypeMask = 0xF000, ModeRegular = 0x8000, ModeDirectory = 0x4000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "getuid")]
    private static extern uint GetUid();

    [DllImport("libc", EntryPoint = "getpwuid_r")]
    private static extern int GetPwUidR(uint uid, IntPtr pwd, IntPtr buffer, nuint length, out IntPtr result);

    /// <summary>What is at <paramref name="path"/> (links followed).</summary>
    public FileKind KindOf(string path)
    {
        var buffer = new byte[StatxSize];
        if (Statx(AT_FDCWD, path, 0, STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
            throw new IOException($"cannot be examined (error {errno})");
        }
        return KindOfMode(buffer);
    }

    private static FileKind KindOfMode(byte[] statx)
    {
        int mode = BitConverter.ToUInt16(statx, StatxModeOffset) & ModeTypeMask;
        return mode switch { ModeRegular => FileKind.Regular, ModeDirectory => FileKind.Directory, _ => FileKind.Other };
    }

    /// <summary>
    /// Opens a file for reading without ever waiting (a pipe with no writer would block an ordinary open), and
    /// only if it is a regular file. Returns null and the kind of thing found otherwise (Missing when absent).
    /// </summary>
    public Stream? OpenRegularForReading(string path, out FileKind kind)
    {
        int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC | O_NOCTTY, 0);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) { kind = FileKind.Missing; return null; }
            kind = KindOf(path);
            if (kind != FileKind.Regular) return null;
            throw new UnauthorizedAccessException($"cannot be opened (error {errno})");
        }
        var buffer = new byte[StatxSize];
        if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            Close(fd);
            throw new IOException($"cannot be examined (error {errno})");
        }
        kind = KindOfMode(buffer);
        if (kind != FileKind.Regular)
        {
            Close(fd);
            return null;
        }
        // O_NONBLOCK means nothing for a regular file's reads.
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize: 0);
    }

    /// <summary>The home folder of the account running the game, from the user database; null when it has none.</summary>
    public string? AccountHome()
    {
        const int PasswdSize = 64, BufferSize = 16 * 1024;
        IntPtr pwd = Marshal.AllocHGlobal(PasswdSize), buffer = Marshal.AllocHGlobal(BufferSize);
        try
        {
            if (GetPwUidR(GetUid(), pwd, buffer, BufferSize, out var result) != 0 || result == IntPtr.Zero) return null;
            // struct passwd on 64-bit Linux: name, passwd (pointers), uid, gid (u32), gecos, dir, shell (pointers).
            var dir = Marshal.PtrToStringUTF8(Marshal.ReadIntPtr(result, 32));
            return string.IsNullOrEmpty(dir) ? null : dir;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        finally
        {
            Marshal.FreeHGlobal(buffer);
            Marshal.FreeHGlobal(pwd);
        }
    }
}
